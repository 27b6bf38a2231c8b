/*
 * Declares an empty internal static class, with no state or behaviour.
 */
namespace OwlPuzzle.Platform;

internal static class Placeholder
{
}
