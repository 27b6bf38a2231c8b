namespace OwlPuzzle.Records;

/// <summary>Where the records' set-up steps stand among all others of a frame.</summary>
internal static class RecordOrder
{
    /// <summary>The records set themselves up before every other component of the same frame, so a
    /// component that looks one up by name in its own set-up meets the surviving, loaded instance: a
    /// duplicate brought in by a scene load has already removed itself, and the first instance has
    /// already read the store.</summary>
    public const int Setup = -10000;
}
