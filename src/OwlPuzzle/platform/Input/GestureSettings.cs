using System.Globalization;

namespace OwlPuzzle.Platform.Input;

/// <summary>
/// Every threshold of the gesture recogniser. Times are in seconds; distances are in pixels of a
/// reference screen (1024x768 at ordinary density) and are multiplied by <see cref="DensityScale"/>.
/// The defaults are generous on purpose: small children press slowly, wobble while pressing and tap
/// again later than adults do.
/// </summary>
public sealed record GestureSettings
{
    /// <summary>The defaults as documented on each property.</summary>
    public static GestureSettings Default { get; } = new();

    /// <summary>Screen pixels per reference pixel (e.g. 2 on a dense tablet screen). Default 1.</summary>
    public float DensityScale { get; init; } = 1f;

    /// <summary>
    /// How far (reference pixels) a finger may wander from its press point and still count as a tap,
    /// or as held still for a long tap. Default 24.
    /// </summary>
    public float TapDistance { get; init; } = 24f;

    /// <summary>Longest press (seconds) that still counts as a tap. Default 0.5.</summary>
    public float TapTime { get; init; } = 0.5f;

    /// <summary>How long (seconds) a finger must be held still before LongTap fires. Default 0.8.</summary>
    public float LongTapDelay { get; init; } = 0.8f;

    /// <summary>How long (seconds) a finger is held before Charging starts. Default 0.25.</summary>
    public float ChargeDelay { get; init; } = 0.25f;

    /// <summary>Seconds after the charge delay for the charge fraction to go from 0 to 1. Default 1.</summary>
    public float ChargeDuration { get; init; } = 1f;

    /// <summary>
    /// Longest pause (seconds) between one tap and the press of the next for both to belong to one
    /// series (double tap, triple tap ...). Default 0.5.
    /// </summary>
    public float DoubleTapInterval { get; init; } = 0.5f;

    /// <summary>How far apart (reference pixels) two taps of one series may be. Default 48.</summary>
    public float DoubleTapDistance { get; init; } = 48f;

    /// <summary>
    /// How far (reference pixels) a finger must move from its press point before it becomes a drag.
    /// Default 24, the same as <see cref="TapDistance"/>, so every press ends as either a tap candidate
    /// or a drag. A press that has become a drag is never a tap.
    /// </summary>
    public float DragStartDistance { get; init; } = 24f;

    /// <summary>How many fingers are tracked at once; further presses are logged and ignored. Default 10.</summary>
    public int MaxFingers { get; init; } = 10;

    /// <summary><see cref="TapDistance"/> in screen pixels.</summary>
    public float ScaledTapDistance => TapDistance * DensityScale;

    /// <summary><see cref="DoubleTapDistance"/> in screen pixels.</summary>
    public float ScaledDoubleTapDistance => DoubleTapDistance * DensityScale;

    /// <summary><see cref="DragStartDistance"/> in screen pixels.</summary>
    public float ScaledDragStartDistance => DragStartDistance * DensityScale;

    /// <summary>Largest value accepted for <see cref="MaxFingers"/>.</summary>
    public const int FingerLimit = 64;

    /// <summary>Checks every value; returns null when all are usable, else a message naming the bad one.</summary>
    public string? Validate()
    {
        if (!(float.IsFinite(DensityScale) && DensityScale > 0f))
        {
            return Bad(nameof(DensityScale), DensityScale, "a finite number above 0");
        }

        if (!(float.IsFinite(TapDistance) && TapDistance >= 0f))
        {
            return Bad(nameof(TapDistance), TapDistance, "a finite number, 0 or more");
        }

        if (!(float.IsFinite(TapTime) && TapTime >= 0f))
        {
            return Bad(nameof(TapTime), TapTime, "a finite number of seconds, 0 or more");
        }

        if (!(float.IsFinite(LongTapDelay) && LongTapDelay > 0f))
        {
            return Bad(nameof(LongTapDelay), LongTapDelay, "a finite number of seconds above 0");
        }

        if (!(float.IsFinite(ChargeDelay) && ChargeDelay >= 0f))
        {
            return Bad(nameof(ChargeDelay), ChargeDelay, "a finite number of seconds, 0 or more");
        }

        if (!(float.IsFinite(ChargeDuration) && ChargeDuration > 0f))
        {
            return Bad(nameof(ChargeDuration), ChargeDuration, "a finite number of seconds above 0");
        }

        if (!(float.IsFinite(DoubleTapInterval) && DoubleTapInterval >= 0f))
        {
            return Bad(nameof(DoubleTapInterval), DoubleTapInterval, "a finite number of seconds, 0 or more");
        }

        if (!(float.IsFinite(DoubleTapDistance) && DoubleTapDistance >= 0f))
        {
            return Bad(nameof(DoubleTapDistance), DoubleTapDistance, "a finite number, 0 or more");
        }

        if (!(float.IsFinite(DragStartDistance) && DragStartDistance >= 0f))
        {
            return Bad(nameof(DragStartDistance), DragStartDistance, "a finite number, 0 or more");
        }

        if (MaxFingers < 1 || MaxFingers > FingerLimit)
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"Gesture setting {nameof(MaxFingers)} is {MaxFingers}; it must be between 1 and {FingerLimit}.");
        }

        return null;
    }

    private static string Bad(string name, float value, string expected) =>
        string.Create(CultureInfo.InvariantCulture, $"Gesture setting {name} is {value}; it must be {expected}.");
}
