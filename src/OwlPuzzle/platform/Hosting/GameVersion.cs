using System.Reflection;

namespace OwlPuzzle.Platform.Hosting;

/// <summary>The game's version, as set once in Directory.Build.props and built into every assembly.</summary>
public static class GameVersion
{
    /// <summary>The version text, such as "1.0.0".</summary>
    public static string Text { get; } = Read();

    private static string Read()
    {
        Assembly game = typeof(GameVersion).Assembly;
        string? text = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(text))
        {
            return game.GetName().Version?.ToString(3) ?? "0.0.0";
        }
        // A build that appends its source revision ("1.0.0+abc123") still shows the plain version.
        int plus = text.IndexOf('+');
        return plus >= 0 ? text[..plus] : text;
    }
}
