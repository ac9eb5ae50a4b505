/*
 * Pins the easing curves to numbers. Equations.ChangeFloat takes elapsed time, begin, change and
 * duration, and picks its formula by the Ease value, which is also the index into
 * Equations.methods. Single points are checked against fixed values, while AllCurves feeds every
 * Ease value to the tests of end points, midpoints and table order. The last tests cover vectors
 * and input that is not a number.
 */
using System.Numerics;

namespace RotorStrike.Game.Tests.UiKit;

public sealed class EquationsTests
{
    /// <summary>
    /// With begin 0, change 1 and duration 1, t is the fraction of time gone and the result is the
    /// fraction of the change made.
    /// </summary>
    static float Eval(Ease ease, float t) => Equations.ChangeFloat(t, 0f, 1f, 1f, ease);

    /// <summary>
    /// The four EaseOutBounce rows land in four different bands, which part at 1/2.75, 2/2.75 and
    /// 2.5/2.75. For 0.8 the third band gives 7.5625 * (0.8 - 2.25/2.75)^2 + 0.9375 = 0.94.
    /// In-curves mirror their out-curves: EaseInBounce at 0.5 is 1 - 0.765625 = 0.234375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.EaseInQuad, 0.5f, 0.25f)]
    [InlineData(Ease.EaseOutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.EaseInCubic, 0.5f, 0.125f)]
    [InlineData(Ease.EaseInQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.EaseOutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.EaseInQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.EaseOutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.EaseOutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.EaseInSine, 0.5f, 0.292893f)]
    [InlineData(Ease.EaseOutSine, 0.5f, 0.707107f)]
    [InlineData(Ease.EaseInExpo, 0.5f, 0.03025f)]
    [InlineData(Ease.EaseOutExpo, 0.5f, 0.969719f)]
    [InlineData(Ease.EaseInOutExpo, 0.5f, 0.50025f)]
    [InlineData(Ease.EaseInCirc, 0.5f, 0.133975f)]
    [InlineData(Ease.EaseOutCirc, 0.5f, 0.866025f)]
    [InlineData(Ease.EaseInElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.EaseOutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.EaseInBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.EaseOutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.EaseOutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.EaseInBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.EaseOutBounce, 0.25f, 0.472656f)]
    [InlineData(Ease.EaseOutBounce, 0.8f, 0.94f)]
    [InlineData(Ease.EaseOutBounce, 0.95f, 0.984531f)]
    [InlineData(Ease.EaseInOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.EaseOutInElastic, 0.25f, 0.507812f)]
    [InlineData(Ease.EaseInOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.EaseInOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.EaseInOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.EaseInOutQuart, 0.75f, 0.96875f)]
    [InlineData(Ease.EaseInOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.EaseOutInQuad, 0.25f, 0.375f)]
    [InlineData(Ease.EaseOutInQuad, 0.75f, 0.625f)]
    [InlineData(Ease.EaseInOutExpo, 0.25f, 0.015125f)]
    [InlineData(Ease.EaseInOutExpo, 0.75f, 0.984867f)]
    [InlineData(Ease.EaseOutInExpo, 0.75f, 0.515125f)]
    public void Curves_give_the_documented_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Eval(ease, t), 2e-6f);

    /// <summary>
    /// The list is read from the enum itself, so a newly added Ease value is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<Ease> AllCurves()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_starts_at_begin_and_ends_at_begin_plus_change_but_the_in_exponentials(Ease ease)
    {
        Assert.Equal(0f, Eval(ease, 0f));
        // The exponential in-curve subtracts a thousandth of the change, so it ends at 1 - 0.001 =
        // 0.999. EaseOutInExpo uses it for its second half only, at half size: 0.5 + 0.5 * 0.999 =
        // 0.9995.
        var end = ease switch { Ease.EaseInExpo => 0.999f, Ease.EaseOutInExpo => 0.9995f, _ => 1f };
        Assert.Equal(end, Eval(ease, 1f), 5);

        // Scaled begin, change and duration move the same curve.
        Assert.Equal(2f + 3f * Eval(ease, 0.3f), Equations.ChangeFloat(0.6f, 2f, 3f, 2f, ease), 4);
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Symmetric_curves_pass_the_midpoint(Ease ease)
    {
        var name = ease.ToString();
        // Curves that are not built from two halves return here and pass unchecked.
        if (!name.Contains("InOut", StringComparison.Ordinal) && !name.Contains("OutIn", StringComparison.Ordinal)) return;
        // EaseInOutExpo starts its second half at 0.5 * 1.0005 = 0.50025, a little above the
        // middle.
        var expected = ease == Ease.EaseInOutExpo ? 0.50025f : 0.5f;
        Assert.Equal(expected, Eval(ease, 0.5f), 5);
    }

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Each_table_entry_is_the_curve_of_its_name(Ease ease)
    {
        // The delegate's method name shows which function sits at this index, so two swapped
        // entries fail even where their curves give close values. Linear is the one value whose
        // function has another name.
        var method = Equations.methods[(int)ease].Method;
        Assert.Equal(ease == Ease.Linear ? nameof(Equations.EaseNone) : ease.ToString(), method.Name);
        Assert.Equal(41, Equations.methods.Length);
        // The length and this index are fixed numbers, so inserting an Ease value in the middle
        // fails here even if the table moves with it.
        Assert.Equal(38, (int)Ease.EaseOutBounce);
    }

    [Fact]
    public void Change_vector_writes_zero_for_components_that_are_not_numbers()
    {
        // At time 0 the x change is infinity times 0, which is not a number, so x becomes 0 rather
        // than its begin value 1. The other two components keep theirs.
        var mixed = Equations.ChangeVector(0f, new Vector3(1, 2, 3), new Vector3(float.PositiveInfinity, 1, 1), 1f, Ease.Linear);
        Assert.Equal(new Vector3(0, 2, 3), mixed);

        // A circular curve past its duration has no real value anywhere.
        Assert.Equal(Vector3.Zero, Equations.ChangeVector(2f, Vector3.One, Vector3.One, 1f, Ease.EaseInCirc));
        // The root taken is of 1 - 2 * 2 = -3. ChangeFloat hands the result on as it is; only the
        // vector form writes zero.
        Assert.True(float.IsNaN(Equations.ChangeFloat(2f, 1f, 1f, 1f, Ease.EaseInCirc)));

        // A quarter of the change is made at half time: 10 + 0.25 * 2 = 10.5 and -4 + 0.25 * 8 =
        // -2.
        var v = Equations.ChangeVector(0.5f, new Vector3(0, 10, -4), new Vector3(1, 2, 8), 1f, Ease.EaseInQuad);
        Assert.Equal(new Vector3(0.25f, 10.5f, -2f), v);
    }

    [Fact]
    public void Branch_tests_fall_to_the_second_branch_on_not_a_number()
    {
        // h is not a number: InOutQuad takes its second formula, which stays not a number rather than b.
        Assert.True(float.IsNaN(Equations.EaseInOutQuad(float.NaN, 0f, 1f, 1f)));
        // The last bounce band: with a not-a-number p every band test fails.
        Assert.True(float.IsNaN(Equations.EaseOutBounce(float.NaN, 0f, 1f, 1f)));
    }
}
