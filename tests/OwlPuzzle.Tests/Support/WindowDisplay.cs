namespace OwlPuzzle.Tests.Support;

/// <summary>The X display the window tests open their windows on.</summary>
public static class WindowDisplay
{
    /// <summary>Skips the calling test when there is no display to open a window on.</summary>
    public static void Require() =>
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "no DISPLAY: a real window needs an X display (the test command starts Xvfb when there is none)");
}
