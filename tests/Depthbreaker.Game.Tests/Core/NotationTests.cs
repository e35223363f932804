/*
 * Checks how BigValue_change writes one value in letters, scientific and engineering notation. The
 * choice is stored per scene, and the formatter reads it from the current scene, falling back to
 * letters.
 */
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Tests.Core;

public class NotationTests
{
    /// <summary>
    /// Digits are cut, not rounded: 12345 gives 12.34k. For 12345 × 10^40, scientific uses exponent
    /// 44, while engineering and letters step down to 42, a multiple of three, leaving 123.45.
    /// </summary>
    [Theory]
    [InlineData(999, 0, "999", "999", "999")]
    [InlineData(1234, 0, "1.23k", "1.23e3", "1.23e3")]
    [InlineData(12345, 0, "12.34k", "1.23e4", "12.34e3")]
    [InlineData(123456, 0, "123.45k", "1.23e5", "123.45e3")]
    [InlineData(1234567, 0, "1.23m", "1.23e6", "1.23e6")]
    [InlineData(1, 3, "1.00k", "1.00e3", "1.00e3")]
    [InlineData(12345, 40, "123.45aj", "1.23e44", "123.45e42")]
    [InlineData(-1234567, 0, "-1.234m", "-1.23e6", "-1.23e6")]
    [InlineData(-999, 0, "-999", "-999", "-999")]
    [InlineData(0, 0, "0", "0", "0")]
    public void The_same_values_in_every_notation(long digits, int exponent, string letters, string scientific, string engineering)
    {
        var scene = new Scene();
        var format = Number_format.Of(scene);
        var v = BigValue.FromDigits(digits, exponent);
        // BigValue_change takes no scene argument, so the scene must be current before Show is
        // called.
        using var _ = scene.MakeCurrent();
        string Show(Notation n) { format.Notation = n; return Gamemanager.BigValue_change(v); }
        Assert.Equal(letters, Show(Notation.Letters));
        Assert.Equal(scientific, Show(Notation.Scientific));
        Assert.Equal(engineering, Show(Notation.Engineering));
    }

    [Fact]
    public void Without_a_scene_or_a_choice_numbers_show_in_letters()
    {
        Assert.Equal("1.23m", Gamemanager.BigValue_change(1234567));
        // Four characters cannot hold "123.45e42"; the span overload reports this by returning
        // false.
        Span<char> tiny = stackalloc char[4];
        var scene = new Scene();
        Number_format.Of(scene).Notation = Notation.Engineering;
        using var current = scene.MakeCurrent();
        Assert.False(Gamemanager.BigValue_change(BigValue.FromDigits(12345, 40), tiny, out _));
    }
}
