using OwlPuzzle.Platform;
using Key = OwlPuzzle.Platform.DueWheel<object>.DueKey;

namespace OwlPuzzle.Tests.EngineTests;

/// <summary>The sort of a frame's due calls, on the shapes a frame can hand it: few or many, in order,
/// backwards, all at one time, few distinct times, and with quicksort cut short so that heapsort finishes.</summary>
public class DueSortTests
{
    private static Key[] Keys(string shape, int n)
    {
        var random = new Random(n * 31 + shape.Length);
        var keys = new Key[n];
        for (int i = 0; i < n; i++)
        {
            double due = shape switch
            {
                "random" => random.NextDouble(),
                "ascending" => i / 64.0,
                "descending" => (n - i) / 64.0,
                "one time" => 2.5,
                "few times" => random.Next(4) / 60.0,
                "organ pipe" => Math.Min(i, n - i) / 64.0,
                _ => throw new ArgumentException(shape),
            };
            // Sequence numbers never repeat but do not follow the order the items come in.
            long sequence = shape == "ascending" ? i : (i * 7919L) % (n + 7919L * 3) + (long)i * 100_000;
            keys[i] = new Key { Due = due, Sequence = sequence, Index = i };
        }
        return keys;
    }

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (string shape in new[] { "random", "ascending", "descending", "one time", "few times", "organ pipe" })
        {
            foreach (int n in new[] { 0, 1, 2, 3, 16, 17, 18, 100, 2900 })
            {
                data.Add(shape, n, -1);
                data.Add(shape, n, 0);
                data.Add(shape, n, 2);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Keys_come_out_by_due_time_then_sequence_each_still_naming_its_item(string shape, int n, int depthLimit)
    {
        Key[] keys = Keys(shape, n);
        Key[] expected = keys.OrderBy(k => k.Due).ThenBy(k => k.Sequence).ToArray();

        if (depthLimit < 0)
        {
            DueWheel<object>.SortByDue(keys);
        }
        else
        {
            DueWheel<object>.SortByDue(keys, depthLimit);
        }

        Assert.Equal(expected.Select(k => (k.Due, k.Sequence, k.Index)), keys.Select(k => (k.Due, k.Sequence, k.Index)));
    }
}
