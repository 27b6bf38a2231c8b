namespace OwlPuzzle.Platform;

/// <summary>Frame time, smoothed frame time, time since start and time scale.</summary>
public sealed class Time
{
    /// <summary>The longest frame the game is told about; a longer pause counts as this much.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private double _sinceStart;

    /// <summary>Seconds since the previous frame, scaled by <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds since the previous frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>A smoothed frame time.</summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Seconds of game time since the game started.</summary>
    public float TimeSinceStart => (float)_sinceStart;

    internal double TimeSinceStartPrecise => _sinceStart;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames run so far; the frame being run counts.</summary>
    public long FrameCount { get; private set; }

    /// <summary>The frame's length is kept in double precision for the time since start, so 600 frames of
    /// 1/60 s make exactly 10 s.</summary>
    internal void Advance(double frameSeconds)
    {
        if (frameSeconds < 0 || double.IsNaN(frameSeconds))
        {
            frameSeconds = 0;
        }
        frameSeconds = Math.Min(frameSeconds, MaximumDeltaTime);
        float unscaledDelta = (float)frameSeconds;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * TimeScale;
        SmoothDeltaTime = FrameCount == 0 ? DeltaTime : SmoothDeltaTime + (DeltaTime - SmoothDeltaTime) * 0.2f;
        _sinceStart += frameSeconds * TimeScale;
        FrameCount++;
    }
}
