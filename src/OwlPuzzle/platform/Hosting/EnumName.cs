namespace OwlPuzzle.Platform.Hosting;

/// <summary>Reads a value of an enumeration from text written as exactly one of its names.</summary>
/// <remarks><see cref="Enum.TryParse{TEnum}(string?, bool, out TEnum)"/> also takes numbers and lists of
/// names ("Escape,F11", whose values it or-s together into another value, or into none at all); a command
/// line or an input script means one name.</remarks>
internal static class EnumName
{
    public static bool TryParse<TEnum>(string text, bool ignoreCase, out TEnum value) where TEnum : struct, Enum
    {
        StringComparison comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        foreach (string name in Enum.GetNames<TEnum>())
        {
            if (string.Equals(name, text, comparison))
            {
                value = Enum.Parse<TEnum>(name);
                return true;
            }
        }
        value = default;
        return false;
    }
}
