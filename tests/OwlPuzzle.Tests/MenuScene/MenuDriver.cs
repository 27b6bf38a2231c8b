using System.Numerics;
using OwlPuzzle.Platform;
using OwlPuzzle.Platform.Hosting;
using OwlPuzzle.Platform.Scenes;

namespace OwlPuzzle.Tests.MenuScene;

/// <summary>Plays the shipped menu world (or a level) as a child does: taps, holds and the back key at
/// window pixels (origin top-left, y down), one 60 Hz frame at a time.</summary>
internal static class MenuDriver
{
    public const float Frame = 1f / 60f;

    /// <summary>The menu at camera x 300 with twelve bananas on their pile and no other food.</summary>
    public static PreferencesStore Bananas()
    {
        var prefs = PreferencesStore.InMemory();
        prefs.SetFloat("CameraX", 300f);
        prefs.SetInt("Bananen", 12);
        prefs.SetInt("Honig", 0);
        prefs.SetInt("Hammel", 0);
        prefs.SetInt("Steak", 0);
        return prefs;
    }

    /// <summary>The scene opened in a fresh engine on the shipped content (seed 11), with a banner address
    /// that fails at once (no network needed), after <paramref name="frames"/> frames. The language is
    /// set only where one is given.</summary>
    public static Engine Open(string scene, PreferencesStore? prefs = null, SystemLanguage? language = null, bool locked = false, int frames = 5)
    {
        Engine e = GameSetup.NewEngine(new ContentLibrary(ContentLibrary.Locate()), 11, prefs ?? PreferencesStore.InMemory());
        e.SetService(RunnerOptions.Parse(["--banner-url", "nowhere"]));
        if (language is { } l)
        {
            e.App.Language = l;
        }
        e.App.ChildLock = locked;
        e.LoadSceneNow(scene);
        Run(e, frames);
        return e;
    }

    public static void Run(Engine e, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            e.RunFrame(Frame);
        }
    }

    public static GameObject At(Engine e, string path) =>
        e.FindByPath(path) ?? throw new Xunit.Sdk.XunitException($"no scene object {path}");

    /// <summary>Window pixels of an object seen by a camera.</summary>
    public static Vector2 Window(Engine e, Camera cam, GameObject o)
    {
        Vector3 s = cam.WorldToScreenPoint(o.Position);
        return new Vector2(s.X, e.Screen.Height - s.Y);
    }

    /// <summary>Window pixels of a widget (a button, a dialog's row).</summary>
    public static Vector2 OnWidget(Engine e, string path) => Window(e, e.WidgetCamera!, At(e, path));

    /// <summary>Window pixels of an object of the world (an animal, a framed picture).</summary>
    public static Vector2 InWorld(Engine e, string path) => Window(e, e.MainCamera!, At(e, path));

    /// <summary>A finger down for one frame and up for the next.</summary>
    public static void Tap(Engine e, Vector2 p)
    {
        Press(e, p, 1);
        Lift(e, p);
    }

    /// <summary>A finger down for that many frames, then up for one.</summary>
    public static void Hold(Engine e, Vector2 p, int frames)
    {
        Press(e, p, frames);
        Lift(e, p);
    }

    /// <summary>A finger put down and kept there for that many frames.</summary>
    public static void Press(Engine e, Vector2 p, int frames)
    {
        e.Pointers.DownWindow(0, p.X, p.Y);
        Run(e, frames);
    }

    /// <summary>A finger put down at <paramref name="from"/>, moved to <paramref name="to"/> in that many
    /// frames and lifted there on the next.</summary>
    public static void Drag(Engine e, Vector2 from, Vector2 to, int steps)
    {
        Press(e, from, 2);
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            e.Pointers.MoveWindow(0, p.X, p.Y);
            e.RunFrame(Frame);
        }
        Lift(e, to);
    }

    public static void Lift(Engine e, Vector2 p)
    {
        e.Pointers.UpWindow(0, p.X, p.Y);
        e.RunFrame(Frame);
    }

    /// <summary>The back key (Escape) down for one frame and up for the next.</summary>
    public static void BackKey(Engine e)
    {
        e.Input.SetKey(Key.Escape, true);
        e.RunFrame(Frame);
        e.Input.SetKey(Key.Escape, false);
        e.RunFrame(Frame);
    }
}
