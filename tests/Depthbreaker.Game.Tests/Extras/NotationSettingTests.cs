/*
 * Checks that a change of number notation reaches labels already on screen, is written to the
 * preferences file and is read by the next world. The first test runs two worlds over one
 * temporary directory, which is the only thing they share. The theory covers Parse alone, the step
 * that turns a stored name into a Notation.
 */
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Extras;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Tests.Extras;

public class NotationSettingTests
{
    [Fact]
    public void The_chosen_notation_redraws_the_labels_at_once_and_holds_after_a_restart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "db-notation-" + Guid.NewGuid().ToString("N"));
        try
        {
            var w = GameWorld.Create(new GameOptions { DataDirectory = dir });
            w.Enter_game();
            Assert.Equal(Notation.Letters, Number_format.Of(w.Scene).Notation);
            // In the default letters this value is written without an "e", so an "e" later proves
            // the redraw.
            w.Gamemanager.Gold = BigValue.FromDouble(1.234e45);
            w.Scene.RunFrames(2);
            var gold = w.Canvas.SceneObject.GetComponentInChildren<Currency>()!.Gold_txt!;
            Assert.DoesNotContain("e", gold.Value);

            Notation_setting.Set(w.Scene, Notation.Scientific);
            w.Scene.RunFrames(1);
            Assert.Contains("1.23e45", gold.Value);
            var main = w.Turret_manager.MainTurret_bar!.Power_txt!;
            // Sixty levels make the power large enough to be written with an exponent, which the
            // check for "e" relies on.
            w.Turret_manager.MainTurret_Upgrade(60);
            Notation_setting.Set(w.Scene, Notation.Engineering);
            w.Scene.RunFrames(1);
            Assert.Contains("1.23e45", gold.Value); // 45 is a multiple of three
            // The expected text comes from the game's own formatter, run in this world so that its
            // notation applies.
            string power = Test_world.In(w, () => Gamemanager.BigValue_change(w.Turret_manager.MainPower_return()));
            Assert.Contains("e", power);
            Assert.Equal(power, main.Value);

            // This world never enters the game, so the notation must already be loaded at
            // creation.
            var next = GameWorld.Create(new GameOptions { DataDirectory = dir });
            Assert.Equal(Notation.Engineering, Number_format.Of(next.Scene).Notation);
            Assert.Equal("engineering", new Preferences(Path.Combine(dir, Preferences.FileName)).GetString(Notation_setting.Key));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Null stands for a preference that was never stored.
    /// </summary>
    [Theory]
    [InlineData(null, Notation.Letters)]
    [InlineData("scientific", Notation.Scientific)]
    [InlineData("engineering", Notation.Engineering)]
    [InlineData("Roman", Notation.Letters)]
    public void A_stored_name_reads_back_and_an_unknown_one_is_letters(string? name, Notation expected) =>
        Assert.Equal(expected, Notation_setting.Parse(name));
}
