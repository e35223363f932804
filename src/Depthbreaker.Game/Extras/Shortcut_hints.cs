/*
 * Puts key chips on buttons and keeps their text equal to the current bindings. Add creates a chip
 * and remembers its action and text; while the component is enabled, the shortcuts' Changed event
 * rewrites the remembered texts.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Extras;

/// <summary>The small key chips on the buttons a shortcut presses; they follow rebinding.</summary>
public sealed class Shortcut_hints : Component
{
    /// <summary>
    /// Must be set before the component is enabled, since OnEnable subscribes only when it is
    /// present.
    /// </summary>
    public Shortcuts? shortcuts;

    private readonly List<(Shortcut_action action, Text text)> _hints = new();

    public IReadOnlyList<(Shortcut_action action, Text text)> Hints => _hints;

    /// <summary>Puts a key chip in the top-right corner of <paramref name="button"/> (nothing when it is null).</summary>
    public void Add(SceneObject? button, Shortcut_action action, float size = 56f)
    {
        if (button is null) return;
        // The chip scales with size: 44 gives a chip 66 wide and 44 high with text of about 27.
        var chip = Ui.Node(button, "Key hint").Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-4f, -4f), new Vector2(size * 1.5f, size))
            .Image(Theme.Rounded_small, Theme.Chip)
            .Label("", size * 0.62f, out var text, Theme.Label_on, bold: true, left: 2f, right: 2f, top: 1f, bottom: 3f);
        _ = chip;
        _hints.Add((action, text));
        // Filled at once, as a chip added after OnEnable would otherwise stay blank until the next
        // change.
        Show(action, text);
    }

    protected override void OnEnable()
    {
        if (shortcuts is null) return;
        shortcuts.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (shortcuts is not null) shortcuts.Changed -= Refresh;
    }

    public void Refresh()
    {
        foreach (var (a, t) in _hints) Show(a, t);
    }

    private void Show(Shortcut_action a, Text t)
    {
        if (shortcuts is null) return;
        t.Value = KeyNames.Short(shortcuts.Bindings[a]);
    }
}
