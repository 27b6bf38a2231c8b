using OwlPuzzle.Platform.Hosting;

namespace OwlPuzzle.Tests.RunnerTests;

public class CodeWarmUpTests
{
    // A small fixture of what a warm-up meets in an assembly.
    private static class Touched
    {
        public static int Count;
    }

    private sealed class WithStaticConstructor
    {
        public static readonly int Value;

        static WithStaticConstructor()
        {
            Touched.Count++;
            Value = 1;
        }

        // An instance method that reads the static field: preparing it must not run the initialiser.
#pragma warning disable CA1822
        public int Read() => Value + 1;
#pragma warning restore CA1822
    }

    private sealed class Plain
    {
        private int _n;

        public Plain(int n) => _n = n;

        public int N => _n;

        public void Bump() => _n++;

        public static T Same<T>(T value) => value;
    }

    private abstract class Base
    {
        public abstract void Step();

        public void Tick() => Step();
    }

    private sealed class Open<T>
    {
        public T? Value { get; set; }
    }

    private interface IThing
    {
        void Do();
    }

    [Fact]
    public void Prepares_what_can_be_compiled_and_runs_nothing()
    {
        Touched.Count = 0;
        int prepared = CodeWarmUp.Prepare([typeof(WithStaticConstructor), typeof(Plain), typeof(Base), typeof(Open<>), typeof(IThing)]);
        // Read and the default constructor (not the type's initialiser); Plain's constructor, get_N and Bump (not the generic Same); Base's Tick
        // and constructor (not the abstract Step); nothing of the open generic type or the interface.
        Assert.Equal(2 + 3 + 2, prepared);
        Assert.Equal(0, Touched.Count);
    }

    [Fact]
    public async Task Starts_once_per_assembly_and_ends()
    {
        Task first = CodeWarmUp.Start(typeof(CodeWarmUpTests).Assembly);
        Task second = CodeWarmUp.Start(typeof(CodeWarmUpTests).Assembly);
        Assert.Same(first, second);
        await first;
        Assert.True(first.IsCompletedSuccessfully);
    }
}
