using OwlPuzzle.Platform;

namespace OwlPuzzle.Records;

/// <summary>
/// The class-wide flags of the game records: one set per run of the app, set by the first record of
/// each kind that runs its set-up step and never cleared while the app runs.
/// </summary>
/// <remarks>
/// They live with the engine, not in C# statics: one engine is one run of the app, and several engines
/// may run side by side in one process (the tests do), so a static would carry one run's flag into the
/// next. Being a service rather than a component field, they never show up in the state dump either.
/// </remarks>
internal sealed class RecordsRunState
{
    /// <summary>An <see cref="AllAnimalsPuzzleStack"/> has set itself up in this run.</summary>
    public bool AllAnimalsPuzzleStackDone;

    /// <summary>A <see cref="FoodStack"/> has set itself up in this run.</summary>
    public bool FoodStackInitDone;

    /// <summary>The flags of this engine's run, installed by the composition root.</summary>
    /// <exception cref="InvalidOperationException">The engine has none installed.</exception>
    public static RecordsRunState Of(Engine engine) => engine.Require<RecordsRunState>();
}
