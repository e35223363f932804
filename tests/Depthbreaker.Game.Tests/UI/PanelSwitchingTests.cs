/*
 * Drives UI_manager through panel slides, interrupted slides, direct switches and popups, and
 * checks which panels are active, where they stand and which menu button is marked. Shell builds
 * the smallest scene that supports this, in which the index of a panel, its button and its UI_Type
 * value are the same number. A slide runs over several frames and current_Mode changes only at its
 * end, so tests call Panel_Open, run some frames and then look. The last test works on a menu
 * button alone.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Tests.UI;

public class PanelSwitchingTests
{
    /// <summary>Six bare panels, each with two popups and a menu button, Mine in view.</summary>
    private sealed class Shell
    {
        public readonly Scene Scene = new();
        public readonly UI_manager Ui;
        public readonly SceneObject[] Panels = new SceneObject[6];
        public readonly UIMenu_Btn[] Buttons = new UIMenu_Btn[6];

        /// <summary>
        /// Only panel 0 starts active, matching Mine as the manager's first mode. The final load
        /// and step let the components start before a test opens anything.
        /// </summary>
        public Shell(float moveTime = 0.25f)
        {
            var canvas = Scene.CreateObject("canvas");
            var informs = new UI_manager.UI_elements[6];
            for (int i = 0; i < 6; i++)
            {
                var p = Scene.CreateObject("panel" + i, canvas, active: i == 0);
                var panel = p.AddComponent<UI_Panel>(c => { c.UI_type = (UI_Type)i; c.Move_Time = moveTime; });
                // Popups are children of their panel and start closed, so one can be open itself
                // and still be out of view because its panel is hidden.
                var popups = new SceneObject?[] { Scene.CreateObject("pop" + i + "a", p, false), Scene.CreateObject("pop" + i + "b", p, false) };
                informs[i] = new UI_manager.UI_elements { UI_type = (UI_Type)i, UI_panel = panel, Popup_list = popups };
                Panels[i] = p;
                var btn = Scene.CreateObject("btn" + i, canvas);
                var img = Scene.CreateObject("img", btn).AddComponent<Image>();
                Buttons[i] = btn.AddComponent<UIMenu_Btn>(m => m.Button_img = img);
            }
            Ui = Scene.CreateObject("ui").AddComponent<UI_manager>(u => { u.UI_informs = informs; u.UI_Btns = Buttons; });
            Scene.Load();
            Scene.Step(1f / 60f);
        }

        /// <summary>
        /// Reads a panel's own active flag, so two indices come back during a slide, when the old
        /// and the new panel are both on.
        /// </summary>
        public int[] Visible() => Enumerable.Range(0, 6).Where(i => Panels[i].ActiveSelf).ToArray();
    }

    [Fact]
    public void A_slide_brings_the_new_panel_in_from_the_side_and_hides_the_old_one()
    {
        var s = new Shell();
        s.Ui.Panel_Open(UI_Type.Relic);
        Assert.True(s.Ui.is_PanelMoving);
        Assert.Equal(UI_Type.Mine, s.Ui.current_Mode); // until the slide ends
        s.Scene.RunFrames(7); // ~0.117 s of 0.25
        float relicX = s.Panels[2].Transform.LocalPosition.X, mineX = s.Panels[0].Transform.LocalPosition.X;
        Assert.InRange(relicX, 1f, 1079f); // comes in from the right (higher index)
        // Both panels move together, 1080 units apart: with the new one at 400, the old one stands
        // at -680.
        Assert.Equal(-1080f + relicX, mineX, 2); // old one leaves to the left, one screen apart
        // This makes 27 frames, or 0.45 s, well past the 0.25 s slide.
        s.Scene.RunFrames(20);
        Assert.False(s.Ui.is_PanelMoving);
        Assert.Equal(UI_Type.Relic, s.Ui.current_Mode);
        Assert.Equal(new[] { 2 }, s.Visible());
        Assert.Equal(Vector3.Zero, s.Panels[2].Transform.LocalPosition);

        s.Ui.Panel_Open(UI_Type.Turret); // lower index: comes in from the left
        s.Scene.RunFrames(3);
        Assert.True(s.Panels[1].Transform.LocalPosition.X < 0f);
        Assert.True(s.Panels[2].Transform.LocalPosition.X > 0f);
    }

    [Fact]
    public void A_second_tap_during_a_slide_ends_it_with_that_panel_in_view()
    {
        var s = new Shell();
        s.Ui.Panel_Open(UI_Type.Turret);
        s.Scene.RunFrames(5);
        s.Ui.Panel_Open(UI_Type.Turret); // the target's own button does nothing
        Assert.True(s.Ui.is_PanelMoving);
        // A third panel picked mid-slide is shown without a new slide: both moving panels stop at
        // once, and the chosen one is placed at the centre.
        s.Ui.Panel_Open(UI_Type.Shop);
        Assert.False(s.Ui.is_PanelMoving);
        Assert.Equal(UI_Type.Shop, s.Ui.current_Mode);
        Assert.Equal(new[] { 4 }, s.Visible());
        Assert.Equal(Vector3.Zero, s.Panels[4].Transform.LocalPosition);
        // Half a second is longer than a slide, so a routine that was still alive would have moved
        // or hidden something by now.
        s.Scene.RunFrames(30); // the stopped slides never come back
        Assert.Equal(new[] { 4 }, s.Visible());
        Assert.Equal(UI_Type.Shop, s.Ui.current_Mode);
        Assert.Equal(new[] { false, false, false, false, true, false }, s.Buttons.Select(b => b.TargetNum == 1));
    }

    [Fact]
    public void Tapping_the_leaving_panel_during_a_slide_keeps_it_in_view()
    {
        var s = new Shell();
        s.Ui.Panel_Open(UI_Type.Contents);
        s.Scene.RunFrames(4);
        // Mine is still the current mode here, because the slide to Contents has not ended. The
        // tap must nevertheless cancel the slide instead of being taken for a tap on the panel
        // already in view.
        s.Ui.Panel_Open(UI_Type.Mine);
        s.Scene.RunFrames(30);
        Assert.Equal(UI_Type.Mine, s.Ui.current_Mode);
        Assert.Equal(new[] { 0 }, s.Visible());
        Assert.Equal(1, s.Buttons[0].TargetNum);
        Assert.Equal(0, s.Buttons[5].TargetNum);
    }

    [Fact]
    public void Opening_the_panel_in_view_only_refreshes_the_buttons()
    {
        var s = new Shell();
        s.Ui.Panel_Open(UI_Type.Mine);
        Assert.False(s.Ui.is_PanelMoving);
        // Nothing slides, but the button must still be marked, since this call is also what brings
        // the buttons into line with the panel.
        Assert.Equal(1, s.Buttons[0].TargetNum);
        Assert.Equal(new[] { 0 }, s.Visible());
    }

    [Fact]
    public void Direct_switch_during_a_slide_shows_the_panel_at_once_and_fixes_every_button()
    {
        var s = new Shell();
        s.Ui.Panel_Open(UI_Type.Turret);
        s.Scene.RunFrames(3);
        // Three panels are involved: Mine is leaving, Turret is arriving, and Rebirth must end up
        // as the only one active, with the other two switched off.
        s.Ui.Panel_Open_Direct(UI_Type.Rebirth);
        Assert.Equal(new[] { 3 }, s.Visible());
        Assert.False(s.Ui.is_PanelMoving);
        Assert.Equal(UI_Type.Rebirth, s.Ui.current_Mode);
        Assert.Equal(new[] { false, false, false, true, false, false }, s.Buttons.Select(b => b.TargetNum == 1));
        // Valid numbers run from 0 to 5; anything outside must leave the mode as it is rather than
        // index past the arrays.
        s.Ui.Panel_Open_Direct(99); // out of range: ignored
        s.Ui.Panel_Open(-1);
        Assert.Equal(UI_Type.Rebirth, s.Ui.current_Mode);
    }

    [Fact]
    public void Popup_Close_hides_only_the_first_open_popup_of_the_panel_in_view()
    {
        var s = new Shell();
        s.Ui.Popup_Show(UI_Type.Mine, 0);
        s.Ui.Popup_Show(UI_Type.Mine, 1);
        s.Ui.Popup_Show(UI_Type.Shop, 0);
        s.Ui.Popup_Show(UI_Type.Mine, 7); // no such popup
        var mine = s.Ui.UI_informs[0].Popup_list;
        // Popups close in list order, so the one at index 0 goes first although the one at index 1
        // was opened later. One call closes one popup.
        s.Ui.Popup_Close();
        Assert.False(mine[0]!.ActiveSelf);
        Assert.True(mine[1]!.ActiveSelf);
        Assert.True(s.Ui.is_PopupExist(UI_Type.Mine));
        Assert.False(s.Ui.is_PopupExist(UI_Type.Shop)); // open but its panel is hidden
        s.Ui.Popup_Close();
        Assert.False(s.Ui.is_PopupExist(UI_Type.Mine));
        // The Shop popup stays open through both calls because closing looks only at the panel in
        // view.
        Assert.True(s.Ui.UI_informs[4].Popup_list[0]!.ActiveSelf);
    }

    [Fact]
    public void Menu_button_grows_to_its_big_size_and_turns_back_midway()
    {
        var s = new Shell();
        var b = s.Buttons[3];
        // At speed 5 a full change takes about 0.2 s, so six frames bring the value to roughly
        // 0.5.
        b.TransSpeed = 5f;
        b.Button_See(true);
        Assert.True(b.is_changing);
        s.Scene.RunFrames(6); // 0.1 s: about half way
        Assert.InRange(b.Now_Value, 0.45f, 0.75f);
        // Turning back must start from the value reached so far. The end is compared exactly: the
        // value stops at 0 and the image has its small size and first colour.
        b.Button_See(false);
        s.Scene.RunFrames(30);
        Assert.False(b.is_changing);
        Assert.Equal(0f, b.Now_Value);
        Assert.Equal(b.Small_size, b.Button_img!.RectTransform.SizeDelta);
        Assert.Equal(b.Button_colos[0], b.Button_img.Color);
    }
}
