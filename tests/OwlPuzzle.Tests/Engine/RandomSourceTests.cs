/*
 * Checks the ranges, spread and repeatability of RandomSource, and that an engine draws from a
 * source seeded with the number it was given. Seeds are fixed, so a failure repeats on the next
 * run. The range tests draw many times, check each value against the bounds and note which parts
 * of the range were reached. The seed tests step several sources side by side, and the calls must
 * keep the same order because each draw moves a source on.
 */
using OwlPuzzle.Platform;

namespace OwlPuzzle.Tests.EngineTests;

public class RandomSourceTests
{
    [Theory]
    [InlineData(0, 10)]
    [InlineData(-3, 3)]
    [InlineData(5, 6)]
    [InlineData(0, 2)]
    [InlineData(int.MinValue, int.MinValue + 4)]
    [InlineData(int.MaxValue - 4, int.MaxValue)]
    public void An_integer_range_gives_every_value_from_its_lower_bound_up_to_but_never_its_upper_bound(int min, int max)
    {
        var random = new RandomSource(7);
        var seen = new HashSet<int>();

        // The widest case has ten values, so 4000 draws leave practically no chance of missing
        // one.
        for (int i = 0; i < 4000; i++)
        {
            int v = random.Range(min, max);
            // InRange includes both ends, hence max - 1.
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }

        Assert.Equal(max - min, seen.Count);
    }

    [Fact]
    public void An_integer_range_over_all_integers_stays_in_range_and_reaches_both_halves()
    {
        var random = new RandomSource(3);
        bool negative = false;
        bool positive = false;
        for (int i = 0; i < 1000; i++)
        {
            // The width of this range, 4294967295, does not fit an int; a plain max - min would
            // wrap to -1.
            int v = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-5f, 5f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(1e-7f, 3e-7f)]
    [InlineData(-1e30f, 1e30f)]
    [InlineData(float.MinValue, float.MaxValue)]
    [InlineData(-float.MaxValue, 0f)]
    [InlineData(float.MaxValue / 2f, float.MaxValue)]
    [InlineData(730.5f, 730.50006f)]
    [InlineData(5f, 1f)]
    public void A_float_range_stays_within_both_bounds_and_spreads_over_them(float a, float b)
    {
        var random = new RandomSource(11);
        // The bounds may come in reverse, as in (5, 1), which must act like 1 to 5.
        float lo = MathF.Min(a, b);
        float hi = MathF.Max(a, b);
        // Taken in double, because float.MaxValue - float.MinValue is infinite as a float.
        double span = (double)hi - lo;
        bool lowTenth = false;
        bool highTenth = false;

        for (int i = 0; i < 5000; i++)
        {
            float v = random.Range(a, b);
            // Unlike the integer range, the upper bound itself is allowed. Between 730.5 and
            // 730.50006 there is no other float, so that case must return both ends to pass.
            Assert.True(v >= lo && v <= hi, $"{v:R} is outside [{lo:R}, {hi:R}]");
            lowTenth |= v <= lo + span / 10;
            highTenth |= v >= hi - span / 10;
        }

        Assert.True(lowTenth && highTenth, "the draws do not spread over the range");
    }

    [Fact]
    public void A_float_range_of_one_value_gives_that_value_and_value_stays_in_zero_to_one()
    {
        var random = new RandomSource(5);
        for (int i = 0; i < 1000; i++)
        {
            Assert.Equal(2.5f, random.Range(2.5f, 2.5f));
            Assert.InRange(random.Value, 0f, 1f);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_numbers_and_another_seed_others()
    {
        var a = new RandomSource(1234);
        var b = new RandomSource(1234);
        var c = new RandomSource(1235);
        int same = 0;
        for (int i = 0; i < 1000; i++)
        {
            uint x = a.NextUInt();
            Assert.Equal(x, b.NextUInt());
            Assert.Equal(a.Range(0, 100), b.Range(0, 100));
            Assert.Equal(a.Range(-1f, 1f), b.Range(-1f, 1f));
            if (x == c.NextUInt())
            {
                same++;
            }
        }
        // Two unrelated 32-bit numbers agree about once in four billion draws, so even a few
        // matches would point to linked sequences.
        Assert.True(same < 5, $"seeds 1234 and 1235 agree on {same} of 1000 numbers");

        // Seeding again starts the same sequence over.
        a.Reseed(77);
        // By now a has served thousands of draws, so this also shows that reseeding leaves nothing
        // of the old state behind.
        var fresh = new RandomSource(77);
        for (int i = 0; i < 100; i++)
        {
            Assert.Equal(fresh.NextUInt(), a.NextUInt());
        }
    }

    [Fact]
    public void The_engine_draws_from_its_seeded_source()
    {
        using Engine one = TestWorld.NewEngine(seed: 99);
        using Engine two = TestWorld.NewEngine(seed: 99);
        // Stays in step only if building an engine uses up no number from Random. Both engines
        // must match it, so they cannot share one source either.
        var expected = new RandomSource(99);

        for (int i = 0; i < 50; i++)
        {
            int e = expected.Range(0, 1000);
            Assert.Equal(e, one.Random.Range(0, 1000));
            Assert.Equal(e, two.Random.Range(0, 1000));
        }
    }
}
