/*
 * Checks the card that reports empty turret slots and owned turrets while the turret screen is
 * open. Each change is made inside the world and frames are run after it, because the assertions
 * read what the card shows once it has updated; a full loadout must hide it.
 */
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Game.Tests.Turrets;

public class EmptySlotsCardTests
{
    [Fact]
    public void The_card_under_the_bars_counts_empty_slots_and_owned_turrets_and_goes_once_every_slot_is_filled()
    {
        var w = GameWorld.Create(new GameOptions { Seed = 5 });
        w.Scene.Localization.CurrentLanguage = "English";
        w.Enter_game();
        Test_world.In(w, () => w.UI_manager.Panel_Open_Direct(UI_Type.Turret));
        w.Scene.RunFrames(2);
        var card = w.Turret_screen!.Upgrade_page.GetComponent<Empty_slots_card>()!;
        Assert.True(card.Card!.ActiveSelf);
        Assert.Equal("5 empty slots · 4 turrets ready to equip", card.Message_txt!.Value);

        Test_world.In(w, () => w.Set_loadout(w.Strong_loadout()));
        w.Scene.RunFrames(1);
        Assert.False(card.Card.ActiveSelf);
    }
}
