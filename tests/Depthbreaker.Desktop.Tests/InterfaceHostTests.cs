using System.Numerics;
using Depthbreaker.Desktop.Art;
using Depthbreaker.Desktop.Host;
using Depthbreaker.Desktop.Input;
using Depthbreaker.Desktop.Render;
using Depthbreaker.Desktop.Text;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;

namespace Depthbreaker.Desktop.Tests;

public class InterfaceHostTests
{
    private sealed class ClickCounter : Component, IPointerClickHandler, IPointerDownHandler
    {
        public int Clicks, Downs;
        public void OnPointerClick(PointerEventData e) => Clicks++;
        public void OnPointerDown(PointerEventData e) => Downs++;
    }

    private static (Scene scene, UISystem ui, ClickCounter button) OneButton()
    {
        var scene = new Scene();
        var ui = UISystem.Of(scene);
        ui.SetScreenSize(540, 960);
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        var o = scene.CreateObject("Button", canvas.SceneObject);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = new Vector2(0, 100);
        rt.SizeDelta = new Vector2(200, 200);
        o.AddComponent<Image>();
        var counter = o.AddComponent<ClickCounter>();
        scene.Load();
        scene.Step(1f / 60f);
        ui.Update();
        return (scene, ui, counter);
    }

    [Fact]
    public void A_scripted_tap_reaches_the_button_under_it_and_a_drag_does_not_click()
    {
        var (scene, ui, button) = OneButton();
        var mapper = new InputMapper();
        var events = new List<PointerEvent>();
        // The button is 200 canvas units (100 px) wide, centred 100 units (50 px) above the bottom.
        mapper.Map(InputMapper.ScriptedPress(new Vector2(270, 910)), events);
        mapper.Map(InputMapper.ScriptedRelease(new Vector2(270, 910)), events);
        UiInput.Feed(ui.Events, events, default);
        Assert.Equal((1, 1), (button.Downs, button.Clicks));

        events.Clear();
        mapper.Map(new MouseFrame(new Vector2(270, 910), true, false, true, 0), events);
        mapper.Map(new MouseFrame(new Vector2(270, 850), false, false, true, 0), events);
        mapper.Map(new MouseFrame(new Vector2(270, 850), false, true, false, 0), events);
        UiInput.Feed(ui.Events, events, default);
        Assert.Equal((2, 1), (button.Downs, button.Clicks));

        events.Clear();
        mapper.Map(InputMapper.ScriptedPress(new Vector2(20, 20)), events);
        mapper.Map(InputMapper.ScriptedRelease(new Vector2(20, 20)), events);
        UiInput.Feed(ui.Events, events, default);
        Assert.Equal(1, button.Clicks);
        GC.KeepAlive(scene);
    }

    [Fact]
    public void Escape_is_the_back_key()
    {
        var (_, ui, _) = OneButton();
        int backs = 0;
        ui.Events.BackKey += () => backs++;
        UiInput.Feed(ui.Events, Array.Empty<PointerEvent>(), new KeyInput(Back: true, Backspace: false, Enter: false));
        Assert.Equal(1, backs);
        Assert.True(ui.Events.BackKeyPressed);
    }

    [Fact]
    public void Sprite_sizes_are_reported_in_canvas_units_for_known_keys_only()
    {
        var art = ArtLibrary.Build(null);
        var sizes = new AtlasSpriteSizes(art);
        Assert.True(sizes.TryGetSpriteSize("icon/gold", out var s));
        Assert.Equal(new Vector2(96, 96), s); // 48-pixel icon on a 1080-unit canvas
        Assert.False(sizes.TryGetSpriteSize("no/such/sprite", out _));
    }

    [Fact]
    public void Real_metrics_make_narrow_letters_narrower_than_wide_ones()
    {
        var atlas = GlyphAtlas.ForLanguage("Korean", _ => { });
        var m = new FontMeasurer(atlas);
        if (atlas is not null)
        {
            Assert.True(m.Advance('i', 40, false) < m.Advance('W', 40, false));
            Assert.True(m.Advance('깊', 40, false) > m.Advance('i', 40, false));
            Assert.True(m.Advance('A', 40, true) > m.Advance('A', 40, false));
        }
        Assert.InRange(m.Baseline(40), 20f, m.LineHeight(40));
        Assert.True(m.LineHeight(80) > m.LineHeight(40) * 1.9f);
    }

    [Fact]
    public void Laid_out_text_with_the_host_metrics_fits_its_box()
    {
        var atlas = GlyphAtlas.ForLanguage("English", _ => { });
        var (scene, ui, _) = OneButton();
        ui.TextMeasurer = new FontMeasurer(atlas);
        var canvas = ui.Canvases[0];
        var o = scene.CreateObject("Label", canvas.SceneObject);
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(300, 400);
        var t = o.AddComponent<Depthbreaker.Engine.UI.Text>();
        t.FontSize = 40;
        t.Value = "Gold <sprite=0> 1.23m and a long line that has to wrap";
        t.RichText = true;
        scene.Step(1f / 60f);
        ui.Update();
        var list = ui.BuildDrawList();
        TextLayout? layout = null;
        foreach (var it in list.Items) if (it.Kind == UIDrawKind.Text) layout = it.Text;
        Assert.NotNull(layout);
        Assert.True(layout!.LineCount >= 2);
        Assert.True(layout.Width <= 300.5f);
        Assert.Single(layout.Sprites.ToArray());
    }
}

public class TypingTests
{
    [Fact]
    public void Typed_text_and_editing_keys_reach_the_focused_input_field()
    {
        var scene = new Scene();
        var ui = UISystem.Of(scene);
        ui.SetScreenSize(540, 960);
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        var o = scene.CreateObject("Field", canvas.SceneObject);
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(600, 120);
        o.AddComponent<Image>();
        var label = scene.CreateObject("Text", o);
        label.AddComponent<RectTransform>();
        var text = label.AddComponent<Depthbreaker.Engine.UI.Text>();
        var field = o.AddComponent<InputField>();
        field.TextComponent = text;
        scene.Load();
        scene.Step(1f / 60f);
        ui.Update();

        // Tap the field (window centre), type, then erase one character.
        var mapper = new InputMapper();
        var ev = new List<PointerEvent>();
        mapper.Map(InputMapper.ScriptedPress(new Vector2(270, 480)), ev);
        mapper.Map(InputMapper.ScriptedRelease(new Vector2(270, 480)), ev);
        UiInput.Feed(ui.Events, ev, default);
        Assert.True(field.IsFocused);
        ui.Events.TextInput("깊이 1m");
        UiInput.Feed(ui.Events, Array.Empty<PointerEvent>(), new KeyInput(Back: false, Backspace: true, Enter: false));
        Assert.Equal("깊이 1", field.Text);
    }
}
