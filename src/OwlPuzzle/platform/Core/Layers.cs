namespace OwlPuzzle.Platform;

/// <summary>The 32 named layers of the game. Layers 0 to 7 are the engine's own; the game names the
/// others in content/game.json. Layer "Ignore Raycast" is never hit by the default ray tests.</summary>
public sealed class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    private readonly string?[] _names = new string?[Count];

    public Layers()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
    }

    /// <summary>Every layer except "Ignore Raycast".</summary>
    public static uint DefaultRaycastMask => ~(1u << IgnoreRaycast);

    public void Define(int index, string name)
    {
        if (index < 8 || index >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"layer {index} is not a game layer (8 to 31)");
        }
        _names[index] = name;
    }

    /// <summary>The layer's index by name, or -1 when no layer has that name.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < Count; i++)
        {
            if (_names[i] == name)
            {
                return i;
            }
        }
        return -1;
    }

    public string NameOf(int index) => index is >= 0 and < Count ? _names[index] ?? $"Layer{index}" : $"Layer{index}";
}
