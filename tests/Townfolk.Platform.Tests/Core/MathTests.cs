/*
 * Checks the number, vector, rotation, box, colour, random and clock helpers against expected
 * values. The two tables call the helpers while they are being built, so their theories merely
 * compare an actual value with an expected one. Float results are mostly compared within a small
 * tolerance, while the seeded sequences must match exactly, because replays depend on them. The
 * box and random tests reuse one changing object, so the order of their steps matters.
 */
using System.Numerics;
using Townfolk.Platform.Core;

namespace Townfolk.Platform.Tests.Core;

public class MathTests
{
    /// <summary>
    /// A row holds a label, the computed value and the expected one; int results widen to float so
    /// that one shape fits. A helper that throws stops the table from being built, not just its own
    /// row. Some values worked out: SmoothStep at 0.25 is 0.25² × (3 - 0.5) = 0.15625 of the way,
    /// so 1.5625 of 10; PingPong(3, 2) has gone 1 past the turn at 2 and is back at 1; DeltaAngle
    /// from 350 to 10 goes forward through 360, so 20 and not -340.
    /// </summary>
    public static TheoryData<string, float, float> Numbers() => new()
    {
        { "Clamp below", Mathf.Clamp(-3f, -1f, 2f), -1f },
        { "Clamp above", Mathf.Clamp(5f, -1f, 2f), 2f },
        { "Clamp inside", Mathf.Clamp(0.5f, -1f, 2f), 0.5f },
        { "Clamp int below", Mathf.Clamp(-3, 0, 9), 0f },
        { "Clamp int above", Mathf.Clamp(12, 0, 9), 9f },
        { "Clamp int inside", Mathf.Clamp(4, 0, 9), 4f },
        { "Clamp01 above", Mathf.Clamp01(1.5f), 1f },
        { "Lerp quarter", Mathf.Lerp(2f, 6f, 0.25f), 3f },
        { "Lerp past the end stops there", Mathf.Lerp(2f, 6f, 3f), 6f },
        { "LerpUnclamped past the end", Mathf.LerpUnclamped(2f, 6f, 1.5f), 8f },
        { "InverseLerp", Mathf.InverseLerp(2f, 6f, 5f), 0.75f },
        { "InverseLerp outside", Mathf.InverseLerp(2f, 6f, 9f), 1f },
        { "InverseLerp of an empty range", Mathf.InverseLerp(3f, 3f, 3f), 0f },
        { "MoveTowards a step", Mathf.MoveTowards(1f, 5f, 1.5f), 2.5f },
        { "MoveTowards down", Mathf.MoveTowards(5f, 1f, 1.5f), 3.5f },
        { "MoveTowards arrives without overshoot", Mathf.MoveTowards(4.5f, 5f, 1.5f), 5f },
        { "CeilToInt", Mathf.CeilToInt(2.1f), 3f },
        { "FloorToInt of a negative", Mathf.FloorToInt(-2.1f), -3f },
        { "RoundToInt half to even", Mathf.RoundToInt(2.5f), 2f },
        { "RoundToInt", Mathf.RoundToInt(2.6f), 3f },
        { "Sign of zero", Mathf.Sign(0f), 1f },
        { "Sign of a negative", Mathf.Sign(-0.1f), -1f },
        { "Min", Mathf.Min(2f, -1f), -1f },
        { "Min the other way round", Mathf.Min(-1f, 2f), -1f },
        { "Max", Mathf.Max(2f, -1f), 2f },
        { "Max the other way round", Mathf.Max(-1f, 2f), 2f },
        { "Repeat", Mathf.Repeat(7.5f, 3f), 1.5f },
        { "Repeat of a negative", Mathf.Repeat(-1f, 3f), 2f },
        { "PingPong going", Mathf.PingPong(1.5f, 2f), 1.5f },
        { "PingPong coming back", Mathf.PingPong(3f, 2f), 1f },
        { "DeltaAngle across 360", Mathf.DeltaAngle(350f, 10f), 20f },
        { "DeltaAngle the short way back", Mathf.DeltaAngle(10f, 350f), -20f },
        { "DeltaAngle of a half turn is positive", Mathf.DeltaAngle(0f, 180f), 180f },
        { "SmoothStep quarter", Mathf.SmoothStep(0f, 10f, 0.25f), 1.5625f },
        { "SmoothStep past the end", Mathf.SmoothStep(0f, 10f, 2f), 10f },
        { "SmoothStep from a start of its own", Mathf.SmoothStep(10f, 20f, 0.25f), 11.5625f },
        { "Wrap360 of a negative", MathX.Wrap360(-90f), 270f },
        { "Wrap360 of a turn and a bit", MathX.Wrap360(725f), 5f },
        { "Wrap360 a hair short of a turn reads 0", MathX.Wrap360(359.9999f), 0f },
        { "Angle between rotations in degrees", MathX.Angle(Quaternion.Identity, MathX.Euler(0, 90, 0)), 90f },
        { "FlatDistance ignores height", Vec.FlatDistance(new Vector3(0, 5, 0), new Vector3(3, -2, 4)), 5f },
    };

    /// <summary>
    /// The label is there for the failure message, which names the helper at fault.
    /// </summary>
    [Theory]
    [MemberData(nameof(Numbers))]
    public void Number_helpers_give_the_expected_values(string what, float actual, float expected) =>
        Assert.True(MathF.Abs(expected - actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void Approximately_allows_only_rounding_error()
    {
        Assert.True(Mathf.Approximately(0.1f + 0.2f, 0.3f));
        // Floats near 1000 lie about 0.00006 apart, so these two differ by two steps. The 1.001
        // below is thousands of steps away from 1.
        Assert.True(Mathf.Approximately(1000f, 1000.0001f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
        Assert.True(Mathf.Approximately(0f, 0f));
        Assert.False(Mathf.Approximately(0f, 1e-3f));
    }

    /// <summary>
    /// The vector (0, 3, 4) has length 5, so a limit or step of 2.5 gives exactly half of it. The
    /// ray row shows that its direction is brought to length 1: a direction of length 10 still puts
    /// GetPoint(2) two units out. Looking along the up vector, or nowhere, leaves no sideways axis
    /// to build a rotation from, so those rows need an answer of their own. A turn limited to 30
    /// degrees gives sin 30 = 0.5 in x and cos 30 = 0.866 in z.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Vectors() => new()
    {
        { "Normalized", Vec.Normalized(new Vector3(0, 3, 4)), new Vector3(0, 0.6f, 0.8f) },
        { "Normalized of almost nothing is zero", Vec.Normalized(new Vector3(1e-7f, 0, 0)), Vector3.Zero },
        { "ClampMagnitude shortens", Vec.ClampMagnitude(new Vector3(0, 3, 4), 2.5f), new Vector3(0, 1.5f, 2f) },
        { "ClampMagnitude keeps a short one", Vec.ClampMagnitude(new Vector3(0, 3, 4), 6f), new Vector3(0, 3, 4) },
        { "MoveTowards a step", Vec.MoveTowards(Vector3.Zero, new Vector3(0, 3, 4), 2.5f), new Vector3(0, 1.5f, 2f) },
        { "MoveTowards arrives", Vec.MoveTowards(Vector3.Zero, new Vector3(0, 3, 4), 5f), new Vector3(0, 3, 4) },
        { "MoveTowards stops on the target", Vec.MoveTowards(Vector3.Zero, new Vector3(0, 3, 4), 8f), new Vector3(0, 3, 4) },
        { "MoveTowards already there", Vec.MoveTowards(new Vector3(1, 1, 1), new Vector3(1, 1, 1), 0f), new Vector3(1, 1, 1) },
        { "Ray point", new Ray(new Vector3(1, 0, 0), new Vector3(0, 0, 10)).GetPoint(2f), new Vector3(1, 0, 2) },
        { "back", Vec.back, new Vector3(0, 0, -1) },
        { "down", Vec.down, new Vector3(0, -1, 0) },
        { "left", Vec.left, new Vector3(-1, 0, 0) },
        { "looking straight up along up still faces up", Vector3.Transform(Vector3.UnitZ, MathX.LookRotation(Vector3.UnitY, Vector3.UnitY)), Vector3.UnitY },
        { "looking nowhere keeps forward", Vector3.Transform(Vector3.UnitZ, MathX.LookRotation(Vector3.Zero)), Vector3.UnitZ },
        { "turning towards at most 30 degrees", Vector3.Transform(Vector3.UnitZ, MathX.RotateTowards(Quaternion.Identity, MathX.Euler(0, 90, 0), 30f)), new Vector3(0.5f, 0, 0.8660254f) },
        { "turning towards arrives", Vector3.Transform(Vector3.UnitZ, MathX.RotateTowards(Quaternion.Identity, MathX.Euler(0, 90, 0), 120f)), Vector3.UnitX },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void Vector_helpers_give_the_expected_values(string what, Vector3 actual, Vector3 expected) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// The constructor takes a centre and a full size. Faces belong to the box, so touching counts
    /// as containing and as meeting. From the first Encapsulate on the same box keeps changing, and
    /// later numbers start from earlier ones.
    /// </summary>
    [Fact]
    public void A_box_contains_and_meets_up_to_its_faces_and_grows_to_take_in_more()
    {
        var box = new Bounds(new Vector3(1, 0, 0), new Vector3(2, 4, 6)); // x 0..2, y -2..2, z -3..3
        Assert.Equal(new Vector3(0, -2, -3), box.min);
        Assert.Equal(new Vector3(2, 2, 3), box.max);
        Assert.Equal(new Vector3(2, 4, 6), box.size);
        Assert.True(box.Contains(new Vector3(2, 2, 3)));      // a corner counts
        Assert.False(box.Contains(new Vector3(2.01f, 0, 0)));
        Assert.False(box.Contains(new Vector3(1, 2.01f, 0)));
        Assert.False(box.Contains(new Vector3(1, 0, -3.01f)));

        // This neighbour spans x 2..4 and shares the face at 2. Moved to 3.1 it starts at 2.1 and
        // misses; the next two miss along Y and Z alone, so the three axes are tested separately.
        Assert.True(box.Intersects(new Bounds(new Vector3(3, 0, 0), new Vector3(2, 1, 1))));   // touching faces
        Assert.False(box.Intersects(new Bounds(new Vector3(3.1f, 0, 0), new Vector3(2, 1, 1))));
        Assert.False(box.Intersects(new Bounds(new Vector3(1, 2.6f, 0), new Vector3(1, 1, 1))));
        Assert.False(box.Intersects(new Bounds(new Vector3(1, 0, 3.6f), new Vector3(1, 1, 1))));

        // Each coordinate is clamped to the box: 5 becomes 2, 1 lies inside and stays, -7 becomes
        // -3. The offsets of 3 and 4 give the squared distance 9 + 16.
        Assert.Equal(new Vector3(2, 1, -3), box.ClosestPoint(new Vector3(5, 1, -7)));
        Assert.Equal(9f + 16f, box.SqrDistance(new Vector3(5, 1, -7)), 4);

        // The point lies outside in x below and in y above, so just those two faces move.
        box.Encapsulate(new Vector3(-1, 5, 0));
        Assert.Equal(new Vector3(-1, -2, -3), box.min);
        Assert.Equal(new Vector3(2, 5, 3), box.max);
        box.Encapsulate(Bounds.FromMinMax(new Vector3(0, 0, 0), new Vector3(4, 1, 1)));
        Assert.Equal(new Vector3(4, 5, 3), box.max);
        // Expand adds its amount to the full size, so each face moves out by half of it, 1 here.
        box.Expand(2f);
        Assert.Equal(new Vector3(-2, -3, -4), box.min);
        box.size = new Vector3(2, 2, 2);
        Assert.Equal(new Vector3(1, 1, 1), box.extents);
        // Equality goes by centre and size, not by instance.
        Assert.Equal(new Bounds(box.center, new Vector3(2, 2, 2)), box);
        Assert.NotEqual(new Bounds(box.center, new Vector3(2, 2, 4)), box);
        Assert.NotEqual(new Bounds(box.center + Vector3.UnitX, new Vector3(2, 2, 2)), box);
    }

    [Fact]
    public void A_turned_and_scaled_box_is_wrapped_by_the_box_around_its_corners()
    {
        var box = new Bounds(new Vector3(1, 0, 0), new Vector3(3, 6, 4));
        // System.Numerics multiplies row vectors, so the product applies from left to right:
        // scale, then turn, then move. Another order would scale or turn the offset of 10 too.
        var m = Matrix4x4.CreateScale(2f, 1f, 1f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10, 0, 0);
        var wrapped = box.Transformed(m);
        // Scaled to x -1..5, then a quarter turn about Y sends +X to -Z and +Z to +X; then 10 along X.
        Assert.True(Vector3.Distance(new Vector3(10, 0, -2), wrapped.center) < 1e-4f, $"centre {wrapped.center}");
        // The turn swaps the half sizes of X and Z: x gets 4 / 2 = 2 from the depth, z gets the
        // scaled width 6 / 2 = 3, and y keeps 3.
        Assert.True(Vector3.Distance(new Vector3(2, 3, 3), wrapped.extents) < 1e-4f, $"extents {wrapped.extents}");

        // Any turn: the wrapped box is the box around the eight turned corners.
        var tilted = Matrix4x4.CreateScale(1f, 2f, 3f) * Matrix4x4.CreateFromYawPitchRoll(0.5f, 0.3f, 0.2f) * Matrix4x4.CreateTranslation(1, 2, 3);
        // Starting from the opposite extremes lets the first corner replace both values.
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i choose the low or high side of X, Y and Z. With i = 5,
            // binary 101, the corner is high X, low Y, high Z.
            var corner = new Vector3((i & 1) == 0 ? box.min.X : box.max.X, (i & 2) == 0 ? box.min.Y : box.max.Y, (i & 4) == 0 ? box.min.Z : box.max.Z);
            var p = Vector3.Transform(corner, tilted);
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        var around = box.Transformed(tilted);
        Assert.True(Vector3.Distance(lo, around.min) < 1e-4f, $"min {around.min}, corners {lo}");
        Assert.True(Vector3.Distance(hi, around.max) < 1e-4f, $"max {around.max}, corners {hi}");
    }

    /// <summary>
    /// The leading # may be left out. Six digits mean full alpha, while eight carry alpha last: CC
    /// is 204 / 255 = 0.8.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128f / 255f, 0f, 1f)]
    [InlineData("336699CC", 0.2f, 0.4f, 0.6f, 0.8f)]
    public void Colours_read_from_hex(string hex, float r, float g, float b, float a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal(r, c.r, 4);
        Assert.Equal(g, c.g, 4);
        Assert.Equal(b, c.b, 4);
        Assert.Equal(a, c.a, 4);
    }

    /// <summary>
    /// Three and five digits are refused, so the short #FFF form isn't expanded.
    /// </summary>
    [Theory]
    [InlineData("#FFF")]
    [InlineData("#FF800")]
    public void A_hex_colour_of_the_wrong_length_is_refused(string hex) =>
        Assert.Throws<FormatException>(() => Color.FromHex(hex));

    /// <summary>
    /// Compares the four channels as one distance, so a wrong alpha fails as well.
    /// </summary>
    private static void Near(Color expected, Color actual) =>
        Assert.True(Vector4.Distance(expected.ToVector4(), actual.ToVector4()) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void Colours_blend_and_scale_channel_by_channel()
    {
        var a = new Color(0f, 0.2f, 1f, 1f);
        var b = new Color(1f, 0.6f, 0f, 0f);
        // Each channel goes a quarter of the way, as green does: 0.2 + 0.25 × (0.6 - 0.2) = 0.3. A
        // factor of 4, below, stops at the end colour.
        Near(new Color(0.25f, 0.3f, 0.75f, 0.75f), Color.Lerp(a, b, 0.25f));
        Near(b, Color.Lerp(a, b, 4f));
        // Scaling by a number takes alpha down with the other channels; WithAlpha is the way to
        // change alpha alone.
        Near(new Color(0f, 0.1f, 0.5f, 0.5f), a * 0.5f);
        Near(new Color(0.25f, 0.12f, 0.5f, 0.25f), new Color(0.5f, 0.2f, 1f, 1f) * new Color(0.5f, 0.6f, 0.5f, 0.25f));
        Near(new Color(0f, 0.2f, 1f, 0.3f), a.WithAlpha(0.3f));
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws_and_ranges_keep_to_their_ends()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var c = new RandomSource(43);
        // ToArray makes the draws now and keeps them. A lazy query would draw fresh numbers from
        // the source each time it was read.
        var drawsA = Enumerable.Range(0, 8).Select(_ => a.value).ToArray();
        Assert.Equal(drawsA, Enumerable.Range(0, 8).Select(_ => b.value).ToArray());
        Assert.NotEqual(drawsA, Enumerable.Range(0, 8).Select(_ => c.value).ToArray());

        var seen = new HashSet<int>();
        float lo = float.MaxValue, hi = float.MinValue, sum = 0f;
        for (int i = 0; i < 4000; i++)
        {
            // For whole numbers the upper end is left out: Range(3, 7) gives 3 to 6, four values,
            // which is the count checked after the loop.
            int k = a.Range(3, 7);
            Assert.InRange(k, 3, 6);
            seen.Add(k);
            float f = a.Range(-2f, 2f);
            lo = MathF.Min(lo, f);
            hi = MathF.Max(hi, f);
            sum += a.value;
        }
        Assert.Equal(4, seen.Count);                 // every whole number of the range turns up
        // With 4000 draws the extremes should come close to both ends, which shows the range is
        // filled and not merely respected.
        Assert.InRange(lo, -2f, -1.9f);
        Assert.InRange(hi, 1.9f, 2f);
        Assert.InRange(sum / 4000f, 0.45f, 0.55f);   // uniform on 0..1
        // An empty or reversed range returns its first argument instead of throwing.
        Assert.Equal(5, a.Range(5, 5));
        Assert.Equal(5, a.Range(5, 2));

        // Setting the seed again restarts the sequence, however many numbers were drawn before.
        a.SetSeed(42);
        Assert.Equal(drawsA[0], a.value);
    }

    [Theory]
    // xorshift128+ with both words from SplitMix64 of the seed; each draw is the top 24 bits over 2^24 - 1.
    [InlineData(0, 0.393319094f, 0.208318782f, 0.466948597f, 0.79086517f)]
    [InlineData(42, 0.241078749f, 0.0669617693f, 0.259111181f, 0.725139304f)]
    [InlineData(-1, 0.985079168f, 0.163778613f, 0.795559215f, 0.0540552768f)]
    public void A_seed_gives_the_draws_of_xorshift128_plus_seeded_by_SplitMix64(int seed, float first, float second, float third, float fourth)
    {
        // Recordings and seeded runs of one version replay alike, but a weakened generator (a shift the wrong
        // way, a lost mix step) still draws "random-looking" numbers; the standard sequence pins it.
        var r = new RandomSource(seed);
        float[] draws = [r.value, r.value, r.value, r.value];
        // Compared without a tolerance and in order, since the list is filled from left to right
        // and one changed bit in the generator should fail here.
        Assert.Equal([first, second, third, fourth], draws);
    }

    /// <summary>
    /// The start date is the same in all cases, so the seed alone accounts for the different
    /// counts. The expected number is the upper 32 bits of the 64-bit SplitMix64 result read as a
    /// signed int: for seed 0 those are E220A839 in hex, which is -501176263.
    /// </summary>
    [Theory]
    [InlineData(0, -501176263)]
    [InlineData(1, -1861603860)]
    [InlineData(42, -1109970394)]
    public void A_seeded_run_clock_starts_its_tick_count_at_the_SplitMix64_of_the_seed(int seed, int tickCount) =>
        Assert.Equal(tickCount, new GameTimeClock(new DateTime(2027, 1, 2), seed).TickCount);
}
