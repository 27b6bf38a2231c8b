namespace OwlPuzzle.Platform;

/// <summary>The game's one seedable source of random numbers (PCG32, so a seed gives the same numbers
/// on every machine and runtime).</summary>
public sealed class RandomSource
{
    private ulong _state;
    private const ulong Increment = 1442695040888963407UL;

    public RandomSource(ulong seed) => Reseed(seed);

    public void Reseed(ulong seed)
    {
        _state = 0;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    public uint NextUInt()
    {
        ulong old = _state;
        _state = unchecked(old * 6364136223846793005UL + Increment);
        uint xorshifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorshifted >> rot) | (xorshifted << (-rot & 31));
    }

    /// <summary>A random integer in [min, max): uniform over min … max − 1; the upper bound is excluded.
    /// When max ≤ min the result is min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }
        uint span = (uint)((long)max - min);
        // Rejection sampling keeps every value equally likely.
        uint limit = uint.MaxValue - (uint.MaxValue % span);
        uint r;
        do
        {
            r = NextUInt();
        }
        while (r >= limit);
        return (int)(min + (long)(r % span));
    }

    /// <summary>A random float in [min, max]: either bound may come out, nothing beyond them (the bounds
    /// may be given in either order).</summary>
    public float Range(float min, float max)
    {
        const uint steps = (1u << 24) - 1;
        float u = (NextUInt() >> 8) / (float)steps;
        // The span is taken in double: max − min of two large floats of opposite sign does not fit a float.
        // Rounding back to float may land a hair past a bound, so the result is held within them.
        float v = (float)(min + ((double)max - min) * u);
        float lo = MathF.Min(min, max);
        float hi = MathF.Max(min, max);
        return v < lo ? lo : v > hi ? hi : v;
    }

    /// <summary>A random float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
