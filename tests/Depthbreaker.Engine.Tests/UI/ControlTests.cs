/*
 * Exercises the input field, toggle, slider and button by sending pointer, key and text input
 * through kit.Events and then checking control state, raised events and draw items. Each test
 * builds its own UIKit, so focus, hover and layout never carry over between tests. Positions are
 * canvas units measured from the centre, which kit.Screen converts to the screen positions the
 * events take. Steps inside a test depend on their order, because each one starts from the focus,
 * caret, value or tint that the previous one left.
 */
using System.Numerics;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Engine.Tests.UI;

public class ControlTests
{
    /// <summary>
    /// Builds a 600 x 100 field at the canvas centre, so a click at Screen(0, 0) lands on it. The
    /// three listeners share one log with a prefix per event, which lets a test check the order
    /// between different events as well as their payloads. With the default limit of 0, typing is
    /// not cut short.
    /// </summary>
    private static (InputField field, Text text, List<string> log) MakeInput(UIKit kit, int limit = 0, ContentType type = ContentType.Standard)
    {
        var bg = kit.Image("input", null, 0, 0, 600, 100);
        var field = bg.SceneObject.AddComponent<InputField>();
        var text = kit.Element("text", bg.RectTransform).Stretch().SceneObject.AddComponent<Text>();
        var placeholder = kit.Element("placeholder", bg.RectTransform).Stretch().SceneObject.AddComponent<Text>();
        placeholder.Value = "Say something";
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.CharacterLimit = limit;
        field.ContentType = type;
        var log = new List<string>();
        field.OnValueChanged.AddListener(s => log.Add("changed:" + s));
        field.OnEndEdit.AddListener(s => log.Add("end:" + s));
        field.OnSubmit.AddListener(s => log.Add("submit:" + s));
        return (field, text, log);
    }

    [Fact]
    public void Input_field_takes_typing_up_to_its_limit_with_backspace_and_submit()
    {
        var kit = new UIKit();
        var (field, text, log) = MakeInput(kit, limit: 5);
        // Text sent while nothing has focus is dropped without an event, which is why the final
        // log has no entry for it.
        kit.Events.TextInput("ignored");
        Assert.Equal("", field.Text);

        kit.Click(kit.Screen(0, 0));
        Assert.True(field.IsFocused);
        kit.Events.TextInput("안녕");
        // Two characters are already in, so the limit of 5 leaves room for "<b>" and cuts the "x".
        // The accepted part arrives as a single change event.
        kit.Events.TextInput("<b>x");
        Assert.Equal("안녕<b>", field.Text);
        Assert.Equal("안녕<b>", text.Value);
        // With rich text off, a typed "<b>" is shown as characters instead of being read as a tag.
        Assert.False(text.RichText);
        Assert.False(field.Placeholder!.Enabled);

        // Backspace at the end leaves "안녕<b" with the caret at 4, and two Lefts bring it to 2. The
        // next Backspace deletes index 1, so "!" goes in at 1 and gives "안!<b". Caret moves raise
        // no event.
        kit.Events.KeyDown(UIKey.Backspace);
        kit.Events.KeyDown(UIKey.Left);
        kit.Events.KeyDown(UIKey.Left);
        kit.Events.KeyDown(UIKey.Backspace); // removes the 녕 before the caret
        kit.Events.TextInput("!");
        Assert.Equal("안!<b", field.Text);
        Assert.False(kit.Events.BackKeyPressed);

        kit.Events.KeyDown(UIKey.Enter);
        Assert.False(field.IsFocused);
        // Submit is raised before end-edit, and both carry the final text.
        Assert.Equal(new[] { "changed:안녕", "changed:안녕<b>", "changed:안녕<b", "changed:안<b", "changed:안!<b", "submit:안!<b", "end:안!<b" }, log);
    }

    /// <summary>
    /// Each row mixes accepted and rejected characters: a minus counts only at the start, a second
    /// "." or "@" is dropped, and Standard discards the line break and tab of a single-line field.
    /// </summary>
    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a-3", "-123")]
    [InlineData(ContentType.DecimalNumber, "1.2.3", "1.23")]
    [InlineData(ContentType.EmailAddress, "me@x@y .z", "me@xy.z")]
    [InlineData(ContentType.Alphanumeric, "ab_12 c", "ab12c")]
    [InlineData(ContentType.Standard, "line\nbreak\t", "linebreak")]
    public void Input_field_filters_by_content_type(ContentType type, string typed, string expected)
    {
        var kit = new UIKit();
        var (field, _, _) = MakeInput(kit, type: type);
        field.ActivateInputField();
        // Sending one character at a time makes each be judged against the text already accepted,
        // as with real typing.
        foreach (var c in typed) kit.Events.TextInput(c.ToString());
        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Password_is_masked_and_escape_or_a_tap_elsewhere_ends_editing_without_the_back_key()
    {
        var kit = new UIKit();
        var (field, text, log) = MakeInput(kit, type: ContentType.Password);
        field.ActivateInputField();
        kit.Events.TextInput("secret");
        // Masking affects just the displayed Text; field.Text and the end-edit event keep the real
        // characters.
        Assert.Equal("******", text.Value);
        Assert.Equal("secret", field.Text);

        // While a field is focused it consumes Escape, so editing ends, the text stays and the
        // back key is not reported.
        kit.Events.KeyDown(UIKey.Escape);
        Assert.False(field.IsFocused);
        Assert.False(kit.Events.BackKeyPressed);
        Assert.Equal("end:secret", log[^1]);

        kit.Click(kit.Screen(0, 0));
        Assert.True(field.IsFocused);
        kit.Click(kit.Screen(0, 600)); // empty canvas
        Assert.False(field.IsFocused);
        // One end event comes from Escape and one from the tap outside; gaining focus again adds
        // none.
        Assert.Equal(2, log.Count(l => l.StartsWith("end:")));

        kit.Events.KeyDown(UIKey.Escape); // now it is the back key
        Assert.True(kit.Events.BackKeyPressed);
    }

    [Fact]
    public void Focused_field_draws_a_caret_after_its_text()
    {
        var kit = new UIKit();
        var (field, text, _) = MakeInput(kit);
        text.FontSize = 20;
        field.ActivateInputField();
        kit.Events.TextInput("abc");
        var list = kit.UI.BuildDrawList();
        // The caret is the last item, so it is drawn over the field's background and text.
        var caret = list[list.Count - 1];
        Assert.Equal(UIDrawKind.Solid, caret.Kind);
        // Text starts at the field's left edge (screen x 240); three glyphs of 10 units, caret centred on x = 30.
        Assert.Equal(240f + 30f - 1.5f, caret.TopLeft.X, 3);
        Assert.Equal(24f, caret.Size.Y, 3);
    }

    [Fact]
    public void Toggle_group_keeps_one_toggle_on()
    {
        var kit = new UIKit();
        var group = kit.Element("group").SceneObject.AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            // Centres at -300, 0 and 300 with a width of 200 leave gaps, so Screen(0, 0) hits
            // toggle 1 alone.
            toggles[i] = kit.Image("t" + i, null, -300 + 300 * i, 0, 200, 200).SceneObject.AddComponent<Toggle>();
            toggles[i].Group = group;
        }
        // Switched on before the listeners are attached, so this change stays out of the recorded
        // list.
        toggles[0].IsOn = true;
        var changes = new List<string>();
        // The copy k is needed because a for loop has one shared i; capturing it would label every
        // entry 3.
        for (int i = 0; i < 3; i++) { int k = i; toggles[i].OnValueChanged.AddListener(v => changes.Add($"{k}:{v}")); }

        kit.Click(kit.Screen(0, 0));
        Assert.Equal(new[] { false, true, false }, toggles.Select(t => t.IsOn));
        // The toggle that loses its place reports before the one that takes over.
        Assert.Equal(new[] { "0:False", "1:True" }, changes);

        kit.Click(kit.Screen(0, 0)); // tapping the one that is on keeps it on
        Assert.True(toggles[1].IsOn);

        group.AllowSwitchOff = true;
        kit.Click(kit.Screen(0, 0));
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void Slider_value_follows_press_and_drag_and_drives_fill_and_handle()
    {
        var kit = new UIKit();
        var bg = kit.Image("slider", null, 0, 0, 1000, 50);
        var slider = bg.SceneObject.AddComponent<Slider>();
        var fill = kit.Element("fill", bg.RectTransform);
        var area = kit.Element("area", bg.RectTransform).Stretch();
        var handle = kit.Element("handle", area);
        handle.SizeDelta = new Vector2(40, 0);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The track spans -500 to 500, so -250 is a fraction of 0.25, or 2.5 on the 0 to 10 range.
        kit.Events.PointerDown(kit.Screen(-250, 0)); // a quarter along
        Assert.Equal(2.5f, slider.Value, 3);
        kit.Events.PointerMove(kit.Screen(250, 0));
        Assert.Equal(7.5f, slider.Value, 3);
        kit.Events.PointerMove(kit.Screen(900, 0)); // past the end
        kit.Events.PointerUp(kit.Screen(900, 0));
        Assert.Equal(10f, slider.Value);
        // Three entries show that the overshoot is clamped to 10 and that releasing at the same
        // spot raises no further change.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, values.Select(v => MathF.Round(v, 3)));

        slider.WholeNumbers = true;
        // 0.34 of 10 is 3.4, which rounds to 3. Fill and handle follow the rounded value, so both
        // sit at 0.3 and not at 0.34.
        slider.NormalizedValue = 0.34f;
        Assert.Equal(3f, slider.Value);
        Assert.Equal(new Vector2(0.3f, 1f), fill.AnchorMax);
        // 540 is the screen's horizontal centre; 0.3 of the 1000-unit track is 300 from its left
        // end at -500.
        Assert.Equal(-500f + 300f, MathF.Round(handle.ScreenPosition.X - 540f, 2));
    }
}

public class SelectableTests
{
    [Fact]
    public void Tint_follows_hover_press_and_interactable_and_release_fires_after_disable()
    {
        var kit = new UIKit();
        var button = kit.Button("b", null, 0, 0, 200, 200);
        var label = kit.Box("label", button.RectTransform, 0, 0, 100, 50).SceneObject.AddComponent<Text>();
        label.Value = "Buy";
        var img = button.SceneObject.GetComponent<Image>()!;
        var colors = button.Colors;
        int ups = 0;
        button.OnUp.AddListener(() => ups++);

        Assert.Equal(colors.Normal, img.Tint);
        kit.Events.PointerMove(kit.Screen(0, 0));        // over the label: the button is highlighted
        Assert.Equal(colors.Highlighted, img.Tint);
        kit.Events.PointerDown(kit.Screen(0, 0));
        Assert.Equal(colors.Pressed, img.Tint);
        // Checks that the tint reaches the draw item's colour and not just the Image property.
        var drawn = kit.UI.BuildDrawList()[0].Color;
        Assert.Equal(colors.Pressed.X, drawn.X, 4);

        // Becoming unaffordable while held still ends the hold.
        button.Interactable = false;
        Assert.Equal(colors.Disabled, img.Tint);
        // The press began while the button was enabled, so its release is still delivered once;
        // code that starts a hold on press can rely on it to stop.
        kit.Events.PointerUp(kit.Screen(0, 0));
        Assert.Equal(1, ups);
        // The pointer must leave first, since a button enabled under it would not be expected to
        // return to Normal.
        kit.Events.PointerMove(kit.Screen(0, 700));
        button.Interactable = true;
        Assert.Equal(colors.Normal, img.Tint);
    }

    [Fact]
    public void Text_change_in_a_row_moves_only_that_row()
    {
        var kit = new UIKit();
        var row = kit.Box("row", null, 0, 300, 1000, 100);
        var g = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // Without forced expansion the icon sits directly after the price, so its left edge
        // measures the text width.
        g.ChildForceExpandWidth = false;
        var price = kit.Element("price", row).SceneObject.AddComponent<Text>();
        price.FontSize = 20;
        price.Value = "<sprite=0>100";
        var icon = kit.Element("icon", row);
        icon.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 50;
        var other = kit.Box("other", null, 0, -300, 100, 100);
        Span<Vector2> c = stackalloc Vector2[4];
        icon.GetWorldCorners(c);
        // The row starts at -500; the sprite takes 20 units, one font size, and three digits take
        // 10 each.
        Assert.Equal(-500f + 20f + 30f, c[0].X);
        // Read after the corners, so the initial layout is already counted and the difference
        // covers the text change alone.
        int passes = kit.UI.LayoutPasses;
        price.Value = "<sprite=0>100000";
        icon.GetWorldCorners(c);
        Assert.Equal(-500f + 20f + 60f, c[0].X);
        Assert.Equal(passes + 1, kit.UI.LayoutPasses);
        Assert.Equal(new Rect(-50, -50, 100, 100), other.Rect);
    }
}
