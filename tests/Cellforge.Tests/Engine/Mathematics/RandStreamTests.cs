/*
 * Checks RandStream for repeatable sequences, correct bounds, even spread and allocation-free
 * drawing. Each test builds its own stream from a fixed seed, so even the statistical checks give
 * the same result on every run. Every draw advances the stream, so the order and number of calls
 * decide which values a test sees. Changing the generator changes those values, and the
 * statistical limits are wide enough that a sound one should still pass.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Mathematics;

public class RandStreamTests
{
    static uint[] Draw(RandStream rng, int count)
    {
        var values = new uint[count];
        for (int i = 0; i < count; i++) values[i] = rng.NextUInt();
        return values;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void Same_seed_replays_the_same_sequence_and_Seed_restarts_it(int seed)
    {
        var a = new RandStream(seed);
        var first = Draw(a, 64);
        Assert.Equal(first, Draw(new RandStream(seed), 64));
        // Without this call the next draw would be value 65 of the sequence instead of value 1.
        a.Seed(seed);
        Assert.Equal(first, Draw(a, 64));
        Assert.Equal(seed, a.seed);
    }

    [Fact]
    public void Neighbouring_seeds_give_unrelated_sequences()
    {
        var seen = new HashSet<uint>();
        for (int seed = 0; seed < 100; seed++) Assert.True(seen.Add(new RandStream(seed).NextUInt()), $"seed {seed} repeats a first value");
        var a = Draw(new RandStream(1), 32);
        var b = Draw(new RandStream(2), 32);
        // Compares the sequences position by position and allows one chance match in 32, while
        // shifted or copied sequences are not searched for.
        Assert.True(a.Zip(b).Count(p => p.First == p.Second) <= 1);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(-5, 5)]
    [InlineData(3, 4)]
    [InlineData(-1000000, -999990)]
    [InlineData(int.MinValue, int.MaxValue)]
    [InlineData(int.MaxValue - 3, int.MaxValue)]
    public void Integer_range_stays_in_a_to_b_excluding_b(int a, int b)
    {
        var rng = new RandStream(7);
        for (int i = 0; i < 20000; i++)
        {
            int v = rng.Range(a, b);
            // InRange includes both ends, so the exclusive bound becomes b - 1. For (3, 4) only 3
            // is allowed. The int.MinValue to int.MaxValue case spans 2^32 - 1 values, more than
            // an int can hold, so a width computed as int would overflow.
            Assert.InRange(v, a, b - 1);
        }
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void Empty_integer_range_returns_a(int a, int b)
    {
        var rng = new RandStream(3);
        // Both b equal to a and b below a count as empty: (5, 3) gives 5, with no exception and no
        // swapping of the bounds.
        for (int i = 0; i < 10; i++) Assert.Equal(a, rng.Range(a, b));
    }

    [Fact]
    public void Integer_range_hits_every_value_about_equally_often()
    {
        var rng = new RandStream(11);
        const int buckets = 6, draws = 60000;
        var counts = new int[buckets];
        for (int i = 0; i < draws; i++) counts[rng.Range(0, buckets)]++;
        double expected = draws / (double)buckets;
        // Each bucket expects 10000 draws. A bucket with 10100 adds 100 * 100 / 10000 = 1 to the
        // sum.
        double chi2 = counts.Sum(c => (c - expected) * (c - expected) / expected);
        // 5 degrees of freedom: 20.5 is the 0.1% tail, far beyond a fair die.
        Assert.True(chi2 < 20.5, $"counts {string.Join(",", counts)} chi2 {chi2}");
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-3f, 7.5f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(5f, -5f)]
    [InlineData(2f, 2f)]
    [InlineData(-1e30f, 1e30f)]
    public void Float_range_stays_within_both_bounds(float a, float b)
    {
        var rng = new RandStream(5);
        // Float bounds may come in either order, unlike the integer overload, so (5, -5) is
        // checked as -5 to 5. Both ends are allowed.
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        for (int i = 0; i < 20000; i++) Assert.InRange(rng.Range(a, b), lo, hi);
    }

    [Fact]
    public void Float_range_reaches_both_ends()
    {
        // Only 2^24 distinct values, so a few million draws see both ends.
        var rng = new RandStream(1);
        bool low = false, high = false;
        // Stops as soon as both ends have been seen; the cap only keeps a generator that misses
        // one from looping without end.
        for (int i = 0; i < 200_000_000 && !(low && high); i++)
        {
            float v = rng.Range(2f, 3f);
            low |= v == 2f;
            high |= v == 3f;
        }
        Assert.True(low && high, $"low {low} high {high}");
    }

    /// <summary>
    /// The finite bound is returned, whichever side it is on; when neither is finite the result is
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f, 1f)]
    [InlineData(2f, float.PositiveInfinity, 2f)]
    [InlineData(float.NegativeInfinity, float.NaN, 0f)]
    public void Float_range_with_a_non_finite_bound_falls_back_to_a_finite_one(float a, float b, float expected) =>
        Assert.Equal(expected, new RandStream(1).Range(a, b));

    [Fact]
    public void Value_is_in_zero_to_one_with_mean_one_half()
    {
        var rng = new RandStream(9);
        double sum = 0;
        const int n = 100000;
        for (int i = 0; i < n; i++)
        {
            float v = rng.value;
            Assert.InRange(v, 0f, 1f);
            sum += v;
        }
        // The mean of 100000 even draws has a standard deviation of about 0.0009, so the 0.005
        // margin is over five of them.
        Assert.InRange(sum / n, 0.495, 0.505);
    }

    [Fact]
    public void On_unit_sphere_has_length_one_and_no_favoured_direction()
    {
        var rng = new RandStream(13);
        var sum = Vector3.Zero;
        int upper = 0;
        const int n = 50000;
        for (int i = 0; i < n; i++)
        {
            var p = rng.onUnitSphere;
            Assert.InRange(p.Length(), 0.9999f, 1.0001f);
            sum += p;
            if (p.Y > 0.5f) upper++;
        }
        // Opposite directions cancel out, so the average point lies near the centre; a leaning
        // generator would pull it away.
        Assert.True((sum / n).Length() < 0.02f, $"mean {sum / n}");
        // A uniform sphere has a quarter of its area above y = 0.5.
        Assert.InRange(upper / (double)n, 0.24, 0.26);
    }

    [Fact]
    public void Inside_unit_circle_fills_the_disc_uniformly()
    {
        var rng = new RandStream(17);
        int inner = 0;
        const int n = 50000;
        for (int i = 0; i < n; i++)
        {
            var p = rng.insideUnitCircle;
            Assert.True(p.Length() <= 1.0001f);
            // A radius drawn evenly from 0 to 1 would put half the points in here instead of a
            // quarter.
            if (p.Length() < 0.5f) inner++;
        }
        // Uniform over area: a quarter of the points lie within half the radius.
        Assert.InRange(inner / (double)n, 0.24, 0.26);
    }

    [Fact]
    public void Inside_unit_sphere_stays_in_the_ball()
    {
        var rng = new RandStream(19);
        // Only the bound is checked here, not how evenly the ball is filled.
        for (int i = 0; i < 10000; i++) Assert.True(rng.insideUnitSphere.Length() <= 1.0001f);
    }

    [Fact]
    public void Drawing_allocates_nothing()
    {
        var rng = new RandStream(1);
        // Warm-up draws, so one-time costs of these first calls fall before the baseline is read.
        rng.Range(0, 10); rng.Range(0f, 1f); _ = rng.onUnitSphere; _ = rng.insideUnitCircle;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Adding up the results keeps every draw in use, and the check at the end reads the sum.
        float sink = 0;
        for (int i = 0; i < 1000; i++)
        {
            sink += rng.Range(0, 10) + rng.Range(0f, 1f) + rng.value + rng.onUnitSphere.X + rng.insideUnitCircle.Y;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(float.IsFinite(sink));
    }
}
