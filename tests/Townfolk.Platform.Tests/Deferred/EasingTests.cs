/*
 * Checks each easing curve against tabled values at a quarter, half and three quarters of the way,
 * and at both ends. The cases come from the Ease enum itself, so a newly added curve is tested at
 * once and fails until both tables list it. A separate test covers progress outside the range 0 to
 * 1.
 */
using Townfolk.Platform.Deferred;

namespace Townfolk.Platform.Tests.Deferred;

public class EasingTests
{
    // Value of every curve halfway through. A curve missing here fails the completeness check below.
    private static readonly Dictionary<Ease, float> s_midpoints = new()
    {
        [Ease.Linear] = 0.5f,
        [Ease.InQuad] = 0.25f,
        [Ease.OutQuad] = 0.75f,
        [Ease.InOutQuad] = 0.5f,
        [Ease.InCubic] = 0.125f,
        [Ease.OutCubic] = 0.875f,
        [Ease.InOutCubic] = 0.5f,
        [Ease.InSine] = 1f - MathF.Sqrt(0.5f),
        [Ease.OutSine] = MathF.Sqrt(0.5f),
        [Ease.InOutSine] = 0.5f,
        [Ease.OutBack] = 1.0876975f,
    };

    // A quarter and three quarters of the way: the first and second halves of the in-out curves.
    private static readonly Dictionary<Ease, (float Quarter, float ThreeQuarters)> s_quarters = new()
    {
        [Ease.Linear] = (0.25f, 0.75f),
        [Ease.InQuad] = (0.0625f, 0.5625f),
        [Ease.OutQuad] = (0.4375f, 0.9375f),
        [Ease.InOutQuad] = (0.125f, 0.875f),
        [Ease.InCubic] = (0.015625f, 0.421875f),
        [Ease.OutCubic] = (0.578125f, 0.984375f),
        [Ease.InOutCubic] = (0.0625f, 0.9375f),
        [Ease.InSine] = (0.0761205f, 0.6173166f),
        [Ease.OutSine] = (0.3826834f, 0.9238795f),
        [Ease.InOutSine] = (0.1464466f, 0.8535534f),
        [Ease.OutBack] = (0.8174097f, 1.0641366f),
    };

    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_0_ends_at_1_and_passes_its_midpoint(Ease ease)
    {
        Assert.True(s_midpoints.ContainsKey(ease), $"no midpoint listed for {ease}");
        // The ends are compared exactly, the points between to five decimals.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(s_midpoints[ease], Easing.Evaluate(ease, 0.5f), 5);
        Assert.True(s_quarters.ContainsKey(ease), $"no quarter points listed for {ease}");
        // The midpoint cannot tell some curves apart: Linear, InOutQuad and InOutCubic all give
        // 0.5 there, but 0.25, 0.125 and 0.0625 at a quarter.
        Assert.Equal(s_quarters[ease].Quarter, Easing.Evaluate(ease, 0.25f), 5);
        Assert.Equal(s_quarters[ease].ThreeQuarters, Easing.Evaluate(ease, 0.75f), 5);
        // The exact ends are not a patch over a wrong formula: the curve itself runs into them.
        Assert.InRange(Easing.Evaluate(ease, 1e-4f), -0.01f, 0.01f);
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-4f), 0.99f, 1.01f);
    }

    /// <summary>
    /// OutQuad shows a missing clamp: its formula, 1 - (1 - t)², would give 0.75 at 1.5 and -1.25
    /// at -0.5. NaN needs its own case because it compares false with both bounds, and it must
    /// count as 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Progress_outside_0_to_1_is_clamped(float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(Ease.OutQuad, t));
}
