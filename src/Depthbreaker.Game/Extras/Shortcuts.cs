using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Turrets;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Extras;

/// <summary>What a keyboard shortcut does. The order is the settings list's order.</summary>
public enum Shortcut_action
{
    Panel_mine, Panel_turret, Panel_relic, Panel_rebirth, Panel_shop, Panel_contents,
    Tap, Upgrade_main, Upgrade_all,
}

/// <summary>
/// The keys bound to the shortcuts, kept in the local settings (one entry per action, the key's name).
/// A key belongs to one action at most: binding a taken key swaps the two.
/// </summary>
public sealed class Shortcut_bindings
{
    public const string Key_prefix = "shortcut_";
    public static readonly Shortcut_action[] Actions = Enum.GetValues<Shortcut_action>();

    private readonly KeyCode[] _keys = new KeyCode[Actions.Length];

    public static KeyCode Default(Shortcut_action a) => a switch
    {
        >= Shortcut_action.Panel_mine and <= Shortcut_action.Panel_contents => KeyCode.Digit1 + (a - Shortcut_action.Panel_mine),
        Shortcut_action.Tap => KeyCode.Space,
        Shortcut_action.Upgrade_main => KeyCode.U,
        Shortcut_action.Upgrade_all => KeyCode.A,
        _ => KeyCode.None,
    };

    public Shortcut_bindings() => Reset();

    public KeyCode this[Shortcut_action a] => _keys[(int)a];

    /// <summary>The action bound to <paramref name="key"/>, if any.</summary>
    public Shortcut_action? Action_of(KeyCode key)
    {
        if (key == KeyCode.None) return null;
        for (int i = 0; i < _keys.Length; i++)
            if (_keys[i] == key) return (Shortcut_action)i;
        return null;
    }

    /// <summary>Binds <paramref name="key"/> to <paramref name="a"/>; the action that had it takes <paramref name="a"/>'s old key.</summary>
    public void Bind(Shortcut_action a, KeyCode key)
    {
        if (key == KeyCode.None || !Enum.IsDefined(key)) return;
        var old = _keys[(int)a];
        if (Action_of(key) is { } other && other != a) _keys[(int)other] = old;
        _keys[(int)a] = key;
    }

    public void Reset()
    {
        foreach (var a in Actions) _keys[(int)a] = Default(a);
    }

    public static string Pref_key(Shortcut_action a) => Key_prefix + a.ToString().ToLowerInvariant();

    /// <summary>Reads the bindings from the settings; unknown names and keys bound twice fall back to the defaults.</summary>
    public static Shortcut_bindings Load(Preferences prefs)
    {
        var b = new Shortcut_bindings();
        foreach (var a in Actions)
            if (KeyNames.TryParse(prefs.GetString(Pref_key(a)), out var k)) b._keys[(int)a] = k;
        // A hand-edited file may bind one key twice: then every binding goes back to its default.
        if (b._keys.Distinct().Count() != b._keys.Length) b.Reset();
        return b;
    }

    public void Save(Preferences prefs)
    {
        foreach (var a in Actions)
            prefs.SetString(Pref_key(a), _keys[(int)a] == Default(a) ? null : _keys[(int)a].ToString());
    }
}

/// <summary>
/// Keyboard shortcuts: takes key presses from the interface's event system and runs the bound action
/// (the panels, a tap on the mine, the main turret's upgrade with its hold, the all-upgrade with its hold).
/// While the player is choosing a new key (<see cref="Listen"/>) the next key is bound instead.
/// </summary>
public sealed class Shortcuts : Component
{
    public UI_manager? ui_m;
    public Turret_manager? turret_m;
    public Gamemanager? gamemanager;
    /// <summary>The mine view's tap area (a tap by key lands in the middle of the view).</summary>
    public Mine_Touch? mine_touch;

    private EventSystem? _events;

    public Shortcut_bindings Bindings { get; private set; } = new();

    /// <summary>The action waiting for its new key, or null.</summary>
    public Shortcut_action? Listening { get; private set; }

    /// <summary>Raised after a binding changed or listening started or stopped (hints and the settings list).</summary>
    public event Action? Changed;

    protected override void Awake()
    {
        Scene.Publish(this);
        Bindings = Shortcut_bindings.Load(Preferences.Of(Scene));
    }

    protected override void Start()
    {
        ui_m ??= Scene.Instance<UI_manager>();
        turret_m ??= Scene.Instance<Turret_manager>();
        gamemanager ??= Scene.Instance<Gamemanager>();
    }

    protected override void OnEnable()
    {
        _events = UISystem.Of(Scene).Events;
        _events.KeyPressed += Press;
        _events.KeyReleased += Release;
        _events.BackKey += Stop_listening;
    }

    protected override void OnDisable()
    {
        if (_events is null) return;
        _events.KeyPressed -= Press;
        _events.KeyReleased -= Release;
        _events.BackKey -= Stop_listening;
        _events = null;
        // A hold must not go on without its key.
        turret_m?.MainUpgrade_Btn_Up();
        turret_m?.AllUpgrade_Btn_Up();
    }

    /// <summary>The next key pressed binds <paramref name="a"/> (the back key gives up).</summary>
    public void Listen(Shortcut_action a)
    {
        Listening = a;
        Changed?.Invoke();
    }

    public void Stop_listening()
    {
        if (Listening is null) return;
        Listening = null;
        Changed?.Invoke();
    }

    public void Rebind(Shortcut_action a, KeyCode key)
    {
        Bindings.Bind(a, key);
        Store();
    }

    /// <summary>Every shortcut back to its default key.</summary>
    public void Reset_all()
    {
        Bindings.Reset();
        Store();
    }

    private void Store()
    {
        var prefs = Preferences.Of(Scene);
        Bindings.Save(prefs);
        prefs.Flush();
        Changed?.Invoke();
    }

    public void Press(KeyCode key)
    {
        if (Listening is { } waiting)
        {
            Listening = null;
            Rebind(waiting, key);
            return;
        }
        if (Bindings.Action_of(key) is not { } a || !Playing()) return;
        Run(a);
    }

    public void Release(KeyCode key)
    {
        switch (Bindings.Action_of(key))
        {
            case Shortcut_action.Upgrade_main: turret_m?.MainUpgrade_Btn_Up(); break;
            case Shortcut_action.Upgrade_all: turret_m?.AllUpgrade_Btn_Up(); break;
        }
    }

    /// <summary>Runs an action as its button would on a press (a held upgrade goes on until the key is released).</summary>
    public void Run(Shortcut_action a)
    {
        switch (a)
        {
            case >= Shortcut_action.Panel_mine and <= Shortcut_action.Panel_contents:
                ui_m?.Panel_Open(a - Shortcut_action.Panel_mine);
                break;
            case Shortcut_action.Tap:
                Tap();
                break;
            case Shortcut_action.Upgrade_main:
                turret_m?.MainTurret_Upgrade();
                turret_m?.MainUpgrade_Btn_Down();
                break;
            case Shortcut_action.Upgrade_all:
                turret_m?.AllUpgrade();
                turret_m?.AllUpgrade_Btn_Down();
                break;
        }
    }

    // Keys act only in play (not on the sign-in screen or during a rebirth).
    private bool Playing() => gamemanager is null || gamemanager.is_gaming;

    // A tap needs the mine in view, as a click on it does.
    private void Tap()
    {
        var touch = mine_touch;
        if (touch?.touch is null || !touch.SceneObject.ActiveInHierarchy) return;
        if (ui_m is not null && (ui_m.current_Mode != UI_Type.Mine || ui_m.is_PanelMoving)) return;
        var r = touch.view?.RectTransform.ScreenBounds;
        if (r is { } b && touch.Ground_point(new System.Numerics.Vector2(b.X + b.Width * 0.5f, b.Y + b.Height * 0.5f), out var p))
            touch.touch.touch_particle?.Spawn(p, 1);
        touch.touch.Touch_Panel();
    }
}
