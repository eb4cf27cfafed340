/*
 * Checks the easing curves against a table that holds one expected value per curve, taken at half
 * progress. The same table feeds the test of both ends and the midpoint, and a second test
 * compares it with the enum, so a curve added without a row fails.
 */
namespace Tweening.Tests;

public class EasingTests
{
    // Ease, value at 0.5 (to 1e-4); every curve gives exactly 0 at 0 and 1 at 1.
    public static TheoryData<Ease, float> Midpoints => new()
    {
        { Ease.Unset, 0.75f },
        { Ease.Linear, 0.5f },
        { Ease.InSine, 0.292893f },
        { Ease.OutSine, 0.707107f },
        { Ease.InOutSine, 0.5f },
        { Ease.InQuad, 0.25f },
        { Ease.OutQuad, 0.75f },
        { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f },
        { Ease.OutCubic, 0.875f },
        { Ease.InOutCubic, 0.5f },
        { Ease.InQuart, 0.0625f },
        { Ease.OutQuart, 0.9375f },
        { Ease.InOutQuart, 0.5f },
        { Ease.InQuint, 0.03125f },
        { Ease.OutQuint, 0.96875f },
        { Ease.InOutQuint, 0.5f },
        { Ease.InExpo, 0.03125f },
        { Ease.OutExpo, 0.96875f },
        { Ease.InOutExpo, 0.5f },
        { Ease.InCirc, 0.133975f },
        { Ease.OutCirc, 0.866025f },
        { Ease.InOutCirc, 0.5f },
        { Ease.InElastic, -0.015625f },
        { Ease.OutElastic, 1.015625f },
        { Ease.InOutElastic, 0.5f },
        { Ease.InBack, -0.087698f },
        { Ease.OutBack, 1.087698f },
        { Ease.InOutBack, 0.5f },
        { Ease.InBounce, 0.234375f },
        { Ease.OutBounce, 0.765625f },
        { Ease.InOutBounce, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Midpoints))]
    public void Each_curve_starts_at_0_ends_at_1_and_passes_its_midpoint(Ease ease, float half)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        // The ends must match exactly, but the midpoint is compared after rounding to 4 decimals,
        // because sine, root and similar curves have no exact float value.
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void The_table_covers_every_curve_and_linear_is_number_1()
    {
        Assert.Equal(1, (int)Ease.Linear);
        // Each theory row is an object array with the curve first, hence the cast of row[0].
        var covered = Midpoints.Select(row => (Ease)row[0]).ToHashSet();
        Assert.All(Enum.GetValues<Ease>(), e => Assert.Contains(e, covered));
    }

    [Fact]
    public void Progress_outside_0_to_1_is_clamped()
    {
        // It is the progress that is clamped, not the result: OutBack must still give 1.087698 at
        // 0.5, above 1.
        Assert.Equal(0f, Easing.Evaluate(Ease.OutBack, -2f));
        Assert.Equal(1f, Easing.Evaluate(Ease.InBack, 3f));
    }
}
