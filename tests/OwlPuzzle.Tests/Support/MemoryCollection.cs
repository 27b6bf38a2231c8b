namespace OwlPuzzle.Tests.Support;

/// <summary>
/// The tests that count the bytes a frame allocates run on their own, after the others. Run beside the
/// rest of the suite they now and then counted a few kilobytes that no frame of theirs asked for (process-
/// wide state of the runtime and the libraries is shared with the tests on other threads); alone, a real
/// per-frame allocation still shows in every run.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MemoryCollection
{
    public const string Name = "Memory measurements";
}
