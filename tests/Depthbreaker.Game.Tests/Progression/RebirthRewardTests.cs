using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Progression;

namespace Depthbreaker.Game.Tests.Progression;

public class RebirthRewardTests
{
    [Theory]
    [InlineData(0, 0, 0L)]
    [InlineData(49, 0, 0L)]
    [InlineData(50, 0, 1350L)]
    [InlineData(99, 0, 1350L)]
    [InlineData(100, 0, 1820L)] // 1822.5 cut to three digits
    [InlineData(150, 0, 2460L)] // 2460.375 cut
    [InlineData(100, 10, 2002L)] // 1820 × 110 ÷ 100
    [InlineData(50, 7, 1444L)]   // 1444.5, the fraction dropped
    [InlineData(100, -100, 0L)]  // a total at or below −100 % pays nothing rather than taking ruby
    [InlineData(-10, 0, 0L)]
    public void The_reward_grows_by_a_factor_per_fifty_metres(int depth, int allRuby, long expected)
    {
        Assert.Equal(new BigValue(expected), Rebirth_manager.Rebirth_value(depth, allRuby));
    }

    [Fact]
    public void Depths_past_the_range_of_a_double_still_pay_a_three_digit_reward()
    {
        // 1.35^k × 1000 leaves the double range between k = 2342 and 2343: both sides stay in step.
        var below = Rebirth_manager.Step_reward(2342);
        var above = Rebirth_manager.Step_reward(2343);
        Assert.InRange(above.Log10() - below.Log10(), Math.Log10(1.35) - 0.005, Math.Log10(1.35) + 0.005);
        Assert.True(above.Precision <= 3);

        var deepest = Rebirth_manager.Rebirth_value(int.MaxValue, 50);
        Assert.True(deepest > above);
        Assert.InRange(deepest.Log10(), 5.59e6, 5.61e6); // 42,949,672 steps of log10(1.35) ≈ 0.1303
    }

    [Theory]
    [InlineData(0, 50)]
    [InlineData(49, 50)]
    [InlineData(50, 100)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void The_next_step_is_the_next_multiple_of_fifty(int depth, int next)
    {
        Assert.Equal(next, Rebirth_manager.Next_step_length(depth));
    }
}
