/*
 * Implements both halves of the window's contract: the frames to draw and the input to answer.
 * Start paints the checker board and keeps the host; after that each Frame call advances _time,
 * and CollectSprites and CollectWidgets work out nearly every moving position, scale and fill
 * level from that one clock. Pointer events write only _starAt, which the next CollectSprites
 * reads. ScreenResized keeps the size that both the widget layout and the pointer mapping depend
 * on.
 */
using System.Numerics;
using OwlPuzzle.Desktop.Windowing;
using OwlPuzzle.Platform.Art;
using OwlPuzzle.Platform.Audio;

namespace OwlPuzzle.Desktop.Demo;

/// <summary>
/// A small scene that exercises the window: SVG sprites moving, turning and overlapping at different
/// depths, a sprite with alpha 0, a label in three scripts, two filled sprites and a pixel-buffer
/// widget. A click or touch pops a sound and moves the star; Escape closes the window.
/// </summary>
public sealed class DemoScene : IFrameSource, IInputSink
{
    // Fixed sprites, at places a screenshot can be checked against.
    public const string RedMarker = "art/demo/marker_red.svg";
    public static readonly Vector3 RedMarkerAt = new(-320f, 200f, 10f);
    public const float RedMarkerSize = 80f;
    public static readonly Rgba8 RedColour = new(0xE5, 0x39, 0x35, 255);

    public const string FarSquare = "art/demo/square_green.svg";
    /// <summary>
    /// The third number is depth, and smaller is nearer: the circle at 5 covers the square at 20
    /// where they overlap, and the sky at 100 lies behind everything.
    /// </summary>
    public static readonly Vector3 FarSquareAt = new(0f, 170f, 20f);
    public static readonly Rgba8 GreenColour = new(0x43, 0xA0, 0x47, 255);

    public const string NearCircle = "art/demo/circle_blue.svg";
    public static readonly Vector3 NearCircleAt = new(70f, 170f, 5f);
    public const float NearCircleRadius = 60f;
    public static readonly Rgba8 BlueColour = new(0x1E, 0x88, 0xE5, 255);

    public const string Ghost = "art/demo/ghost_magenta.svg";
    public static readonly Vector3 GhostAt = new(320f, 200f, 0f);

    public const string Sky = "art/demo/sky.svg";
    public static readonly Rgba8 SkyColour = new(0xA8, 0xDC, 0xF5, 255);

    const string Star = "art/demo/star.svg";
    const string Cloud = "art/demo/cloud.svg";
    const string BalloonYellow = "art/demo/balloon_yellow.svg";
    const string BalloonOrange = "art/demo/balloon_orange.svg";
    const string BarTrack = "art/demo/bar_track.svg";
    const string BarFill = "art/demo/bar_fill.svg";
    const string Jar = "art/demo/jar.svg";

    const string Title = "Owl Puzzle · Сова · 猫头鹰";

    /// <summary>
    /// Holds each picture path that CollectSprites and CollectWidgets use, for CollectPreload; a
    /// picture added to the scene belongs here too, or it is not asked for before the first frame.
    /// </summary>
    static readonly string[] All = [Sky, RedMarker, FarSquare, NearCircle, Ghost, Star, Cloud, BalloonYellow, BalloonOrange, BarTrack, BarFill, Jar];

    /// <summary>
    /// 48 by 48 pixels make 6 by 6 cells of 8 pixels. The 36 in Frame and the 6 and 8 in PaintCell
    /// rest on this size and must change with it.
    /// </summary>
    readonly PixelBuffer _checker = new(48, 48);
    readonly SoundClip _pop = SoundSynth.BalloonPop();
    readonly SoundClip _owl = SoundSynth.AnimalCall(AnimalVoice.Owl);
    IGameHost? _host;
    float _time;
    int _width = 1024, _height = 768;
    Vector2 _starAt = new(-300f, -200f);
    /// <summary>
    /// -1 means no cell is lit yet, so the first Frame has none to restore.
    /// </summary>
    int _lastLit = -1;
    bool _backWasDown;

    public CameraView Camera => CameraView.Default;

    public Vector4 ClearColour => new(0.2f, 0.22f, 0.3f, 1f);

    public void Start(IGameHost host)
    {
        _host = host;
        for (int y = 0; y < _checker.Height; y++)
        {
            for (int x = 0; x < _checker.Width; x++)
            {
                // These two colours and the parity test must match the unlit case in PaintCell, or
                // the lit square would leave a wrong cell behind it.
                _checker.SetPixel(x, y, ((x / 8) + (y / 8)) % 2 == 0 ? new Rgba8(255, 255, 255, 255) : new Rgba8(90, 90, 120, 255));
            }
        }

        host.Log("demo window: click to pop, Escape to close, F11 for full screen");
    }

    public void ScreenResized(int width, int height)
    {
        _width = width;
        _height = height;
    }

    // The demo has no scenes to switch: every frame it steps is shown.
    public bool HoldFrame => false;

    public void Frame(float dt)
    {
        _time += dt;
        // One lit square walks across the checker board, so the image widget changes every frame.
        int lit = (int)(_time * 12f) % 36;
        // At 12 cells a second the walk takes 3 seconds to come round; at 60 frames a second a
        // cell stays lit for about five frames, and the buffer is written only when the cell
        // changes.
        if (lit != _lastLit)
        {
            if (_lastLit >= 0)
            {
                PaintCell(_lastLit, false);
            }

            PaintCell(lit, true);
            _lastLit = lit;
        }
    }

    void PaintCell(int cell, bool on)
    {
        // Cells count along x first: cell 14 gives cx 2 and cy 2, so pixels 16 to 23 both ways,
        // and its even sum makes it white when unlit.
        int cx = cell % 6, cy = cell / 6;
        Rgba8 colour = on ? new Rgba8(255, 120, 40, 255)
            : (cx + cy) % 2 == 0 ? new Rgba8(255, 255, 255, 255) : new Rgba8(90, 90, 120, 255);
        for (int y = cy * 8; y < cy * 8 + 8; y++)
        {
            for (int x = cx * 8; x < cx * 8 + 8; x++)
            {
                _checker.SetPixel(x, y, colour);
            }
        }
    }

    public void CollectPreload(List<string> into) => into.AddRange(All);

    public void CollectSprites(List<SpriteDraw> into)
    {
        // The nearer circle is listed before the farther square on purpose: depth, not list order, decides.
        into.Add(new SpriteDraw(NearCircle, NearCircleAt));
        into.Add(new SpriteDraw(FarSquare, FarSquareAt));
        // Depth 0 puts the ghost in front of the whole scene, so only its tint's alpha of 0 keeps
        // it from showing.
        into.Add(new SpriteDraw(Ghost, GhostAt, 0f, Vector2.One, new Vector4(1f, 1f, 1f, 0f)));
        into.Add(new SpriteDraw(RedMarker, RedMarkerAt));
        into.Add(new SpriteDraw(Sky, new Vector3(0f, 0f, 100f)));

        float drift = _time * 30f;
        // Moves 30 units a second from x -420 and jumps back after 1400 units, about 47 seconds.
        // The second cloud runs at 0.6 of that speed and starts 500 units into its own round, at x
        // 400.
        into.Add(new SpriteDraw(Cloud, new Vector3(-420f + Wrap(drift, 1400f), 310f, 60f)));
        into.Add(new SpriteDraw(Cloud, new Vector3(-100f + Wrap(drift * 0.6f + 500f, 1400f), 285f, 61f), 0f, new Vector2(0.7f), Vector4.One));

        for (int i = 0; i < 4; i++)
        {
            float x = -180f + i * 120f + 20f * MathF.Sin(_time * 0.9f + i);
            float y = -130f + 18f * MathF.Sin(_time * 1.7f + i * 1.3f);
            float sway = 0.12f * MathF.Sin(_time * 1.3f + i);
            // The step of 0.1 gives the balloons depths 8, 7.9, 7.8 and 7.7, so no two tie when
            // they overlap; the star at 6 stays in front of them all.
            into.Add(new SpriteDraw(i % 2 == 0 ? BalloonYellow : BalloonOrange, new Vector3(x, y, 8f - i * 0.1f), sway, Vector2.One, Vector4.One));
        }

        into.Add(new SpriteDraw(Star, new Vector3(_starAt, 6f), _time * 1.5f, new Vector2(0.9f + 0.1f * MathF.Sin(_time * 3f)), Vector4.One));
    }

    public void CollectWidgets(List<WidgetDraw> into)
    {
        into.Add(WidgetDraw.Label(Title, new Vector2(_width * 0.5f, _height - 36f), 34f, new Vector4(0.12f, 0.2f, 0.45f, 1f)));

        // The sine is brought into the range 0 to 1. The jar below takes 1 - fill, so it empties
        // as the bar fills.
        float fill = 0.5f + 0.5f * MathF.Sin(_time * 1.2f);
        var bar = new Vector2(_width * 0.5f, 36f);
        into.Add(WidgetDraw.Sprite(BarTrack, bar));
        into.Add(WidgetDraw.Filled(BarFill, bar, fill, FillDirection.LeftToRight));

        var jar = new Vector2(70f, 80f);
        into.Add(WidgetDraw.Sprite(Jar, jar) with { Tint = new Vector4(1f, 1f, 1f, 0.3f) });
        into.Add(WidgetDraw.Filled(Jar, jar, 1f - fill, FillDirection.BottomUp));

        into.Add(WidgetDraw.Picture(_checker, new Vector2(_width - 50f, 50f)));
    }

    public void PointerDown(int pointer, Vector2 screen)
    {
        _starAt = ScreenMapping.ScreenToWorld(screen, Camera, _width, _height);
        _host?.PlaySound(_pop);
    }

    public void PointerMoved(int pointer, Vector2 screen) =>
        _starAt = ScreenMapping.ScreenToWorld(screen, Camera, _width, _height);

    public void PointerUp(int pointer, Vector2 screen)
    {
    }

    public void BackKey(bool down)
    {
        // Acts on the change from up to down only: a key reported as held in several calls plays
        // the call and exits once, until a release resets _backWasDown.
        bool pressed = down && !_backWasDown;
        _backWasDown = down;
        if (!pressed)
        {
            return;
        }

        _host?.PlaySound(_owl);
        _host?.Exit();
    }

    public bool RefusesWindowClose => false;

    public void Quit() => _host?.Log($"demo window closed after {_time:0.00} s");

    /// <summary>
    /// Floor, unlike the remainder operator, keeps the result from 0 up to range for negative input
    /// too: with range 1400, 1500 gives 100 and -100 gives 1300.
    /// </summary>
    static float Wrap(float v, float range) => v - MathF.Floor(v / range) * range;
}
