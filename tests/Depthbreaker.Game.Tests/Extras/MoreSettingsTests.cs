/*
 * Walks through the extra settings popup as a player would, by invoking button handlers and
 * sending keys to the scene's event system. One world is used from start to end, so each step
 * relies on the state left by the one before: the popup must be open before notation, keys and
 * statistics are tried. Effects are checked both on the labels and in the objects behind them,
 * such as Number_format and Shortcuts.
 */
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Extras;

namespace Depthbreaker.Game.Tests.Extras;

public class MoreSettingsTests
{
    [Fact]
    public void The_settings_button_opens_the_popup_where_notation_and_keys_are_chosen_and_statistics_shown()
    {
        var w = GameWorld.Create(new GameOptions());
        // The prompt and key names are compared as English text.
        w.Scene.Localization.CurrentLanguage = "English";
        w.Enter_game();
        w.Scene.RunFrames(2);
        var screen = w.Part<More_settings_screen>()!;
        Assert.False(screen.Popup.ActiveSelf);
        w.Setting_popup.SetActive(true);
        w.Setting.More_Btn!.OnClick.Invoke();
        w.Scene.RunFrames(1);
        Assert.True(screen.Popup.ActiveInHierarchy);

        // Buttons are indexed by the enum's value, as the key rows are by Shortcut_action.
        screen.Notation_buttons[(int)Notation.Scientific].OnClick.Invoke();
        Assert.Equal(Notation.Scientific, Number_format.Of(w.Scene).Notation);
        Assert.Equal("1.23e45", screen.Notation_sample.Value);

        int tap = (int)Shortcut_action.Tap;
        Assert.Equal("Space", screen.Key_texts[tap].Value);
        screen.Key_buttons[tap].OnClick.Invoke();
        Assert.Equal("Press a key...", screen.Key_texts[tap].Value);
        // While a row is listening, the next key pressed becomes its binding.
        UISystem.Of(w.Scene).Events.KeyPress(KeyCode.K);
        Assert.Equal("K", screen.Key_texts[tap].Value);
        Assert.Equal(KeyCode.K, w.Part<Shortcuts>()!.Bindings[Shortcut_action.Tap]);
        screen.Reset_keys.OnClick.Invoke();
        Assert.Equal("Space", screen.Key_texts[tap].Value);
        // The back key gives up choosing: the binding stays.
        screen.Key_buttons[tap].OnClick.Invoke();
        // Escape ends the listening instead of being bound.
        UISystem.Of(w.Scene).Events.KeyDown(UIKey.Escape);
        Assert.Null(w.Part<Shortcuts>()!.Listening);
        Assert.Equal("Space", screen.Key_texts[tap].Value);

        screen.Stats_tab.OnClick.Invoke();
        Assert.True(screen.Pages.Menu_list[1]!.ActiveSelf);
        Assert.False(screen.Pages.Menu_list[0]!.ActiveSelf);
        var values = screen.View.Stat_values;
        Assert.Equal("0m 00s", values[0].Value);
        w.Scene.RunSeconds(3);
        // Together the two checks accept 1 to 9 seconds, so the label need not match the three
        // seconds exactly.
        Assert.StartsWith("0m 0", values[0].Value);
        Assert.NotEqual("0m 00s", values[0].Value); // time played goes on while the page is up

        screen.Close.OnClick.Invoke();
        Assert.False(screen.Popup.ActiveSelf);
        Assert.True(w.Setting_popup.ActiveSelf);
    }
}
