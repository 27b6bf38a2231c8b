using System.Numerics;

namespace OwlPuzzle.Platform.Input;

/// <summary>
/// A tap, a long tap or one tap of a series.
/// </summary>
/// <param name="Position">Engine screen pixels (origin bottom-left, y up). For a tap this is where the
/// finger went down (the centre of the fingers' press points for a tap with several fingers), because
/// that is where a child aimed; small fingers often slide a little while lifting.</param>
/// <param name="TapCount">Place of this tap in its series: 1 for a single tap, 2 for the second tap of a
/// double tap, 3 for a triple tap and so on. Always 1 for a long tap.</param>
/// <param name="FingerCount">How many fingers tapped together (1 for the mouse and for a long tap).</param>
public readonly record struct TapEvent(Vector2 Position, int TapCount, int FingerCount);

/// <summary>
/// One step of a single-finger drag.
/// </summary>
/// <param name="Position">Engine screen pixels. For DragStart it is where the finger went down, so the
/// receiver picks what was under the finger at the press, not where it had slid to.</param>
/// <param name="Delta">Movement since the previous event of the same drag (zero for DragStart). The deltas
/// of one drag, DragStart through DragEnd, add up to the lift point minus the press point.</param>
/// <param name="FingerIndex">Slot of the finger, 0 or more: the same for every event of one drag and
/// different for drags that run at the same time. A slot is reused once its finger has lifted.</param>
public readonly record struct DragEvent(Vector2 Position, Vector2 Delta, int FingerIndex);

/// <summary>
/// A held finger filling a hold-to-confirm charge.
/// </summary>
/// <param name="Position">Where the finger is now (engine screen pixels); for ChargeEnd, where it lifted.</param>
/// <param name="Fraction">0 when the charge delay has just passed, rising to 1 over the charge duration,
/// then staying at 1 while the finger is held.</param>
public readonly record struct ChargeEvent(Vector2 Position, float Fraction);
