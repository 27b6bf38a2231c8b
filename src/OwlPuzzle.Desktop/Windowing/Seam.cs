using System.Numerics;
using OwlPuzzle.Platform.Audio;

namespace OwlPuzzle.Desktop.Windowing;

/// <summary>
/// What the window needs from the game each frame. The window calls these on its own (main) thread
/// only, in this order: <see cref="Start"/> once, then per frame <see cref="Frame"/> and the Collect
/// calls, and <see cref="Quit"/> once when the window closes.
/// </summary>
public interface IFrameSource
{
    /// <summary>Called once, before the first frame, with the services of the window.</summary>
    void Start(IGameHost host);

    /// <summary>Advances the game by <paramref name="dt"/> seconds (always 1/60 s: the window runs a fixed step).</summary>
    void Frame(float dt);

    /// <summary>Whether the frame just stepped is not to be shown: it switched to a new scene, none of whose
    /// set-up steps has run yet (they come at the start of the next frame), so it would show the scene for
    /// one frame as its file lays it out, before the scene places itself (the menu's camera at its start,
    /// a level's camera at the design screen's size). The window then presents nothing new, and the last
    /// frame shown stays on screen.</summary>
    bool HoldFrame { get; }

    /// <summary>The camera the world sprites are seen through.</summary>
    CameraView Camera { get; }

    /// <summary>Colour behind everything (straight alpha, 0..1 per channel).</summary>
    Vector4 ClearColour { get; }

    /// <summary>Adds this frame's world sprites; any order (the window sorts them by z).</summary>
    void CollectSprites(List<SpriteDraw> into);

    /// <summary>Adds this frame's widgets, drawn over the world in screen pixels in list order.</summary>
    void CollectWidgets(List<WidgetDraw> into);

    /// <summary>Adds SVG paths to rasterise before the first frame, so they are on screen from frame one.</summary>
    void CollectPreload(List<string> into);

    /// <summary>The drawable area changed size (also called once before the first frame).</summary>
    void ScreenResized(int width, int height);

    /// <summary>The window is closing: save and flush what must survive.</summary>
    void Quit();

    /// <summary>Whether a close request from the window system (its close button, Alt+F4) is refused, so
    /// that only the game's own quit ends it (the child lock). Asked when such a request arrives.</summary>
    bool RefusesWindowClose { get; }
}

/// <summary>
/// Receives input already converted to engine screen pixels: origin at the bottom-left of the drawable
/// area, y up, at the centre of the pixel touched. Pointer 0 is the mouse; fingers take the lowest
/// number free (0, 1, 2 ...), and one that touches while the mouse is held starts at 1.
/// </summary>
public interface IInputSink
{
    void PointerDown(int pointer, Vector2 screen);
    void PointerMoved(int pointer, Vector2 screen);
    void PointerUp(int pointer, Vector2 screen);

    /// <summary>Once per frame, before it is stepped: whether the back key (Escape) is down in this frame.
    /// It is down in every frame it is held, and in the frame of a press shorter than a frame.</summary>
    void BackKey(bool down);
}

/// <summary>Services the window offers the game, full screen among them (F11 goes the same way).</summary>
public interface IGameHost : OwlPuzzle.Platform.IFullScreenSwitch
{
    /// <summary>Drawable area in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Plays a clip once, over whatever is playing; silently nothing when the machine has no audio.</summary>
    void PlaySound(SoundClip clip, float volume = 1f);

    /// <summary>Stops every sound that is playing.</summary>
    void StopSounds();

    /// <summary>Saves the next drawn frame as a PNG file.</summary>
    void SaveScreenshot(string path);

    /// <summary>Prepares these SVG paths on all cores and waits for them, so the first frame shows whole
    /// (pictures prepared before are kept).</summary>
    void Preload(IReadOnlyList<string> paths);

    /// <summary>Starts preparing these SVG paths off the main thread, without waiting; a picture not ready
    /// yet is not drawn.</summary>
    void Prefetch(IReadOnlyList<string> paths);

    /// <summary>Whether every one of these SVG paths is ready to draw (or known not to load).</summary>
    bool PicturesReady(IReadOnlyList<string> paths);

    /// <summary>Frees the prepared pictures but these SVG paths (one being prepared stays); a picture freed
    /// and drawn again is prepared again.</summary>
    void FreePicturesBut(IReadOnlySet<string> keep);

    /// <summary>Closes the window after this frame (<see cref="IFrameSource.Quit"/> follows).</summary>
    void Exit();

    /// <summary>Writes one line to the game's log.</summary>
    void Log(string line);
}
