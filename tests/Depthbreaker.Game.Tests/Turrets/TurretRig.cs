using Depthbreaker.Engine;
using Depthbreaker.Engine.Audio;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Turrets;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Tests.Turrets;

/// <summary>
/// A real game world (no interface) with the shell's alert and sound managers added, started with one
/// frame. Sounds are read back from the scene's audio bus by clip name; alerts from the last alert.
/// </summary>
internal sealed class TurretRig
{
    public const float Dt = 0.01f;

    public readonly GameWorld World;
    public readonly Scene Scene;
    public readonly Turret_manager Tm;
    public readonly Gamemanager Gm;
    public readonly UI_manager Ui;
    public readonly SFX_manager Sfx;
    private readonly AudioBus _bus;
    private readonly SceneObject[] _alerts;
    private readonly List<string> _sounds = new();

    public TurretRig(bool emptySlots = true, bool buildInterface = false)
    {
        World = GameWorld.Create(new GameOptions { BuildInterface = buildInterface });
        Scene = World.Scene;
        using (Scene.MakeCurrent())
        {
            Ui = Scene.Instance<UI_manager>() ?? Scene.CreateObject("UI_manager").AddComponent<UI_manager>();
            Sfx = Scene.Instance<SFX_manager>() ?? Scene.CreateObject("SFX_manager").AddComponent<SFX_manager>();
            _alerts = World.Polling_manager.Polling_List[(int)Objects_Type.Alert].Objects;
            foreach (var o in _alerts) if (o.GetComponent<Alert>() is null) o.AddComponent<Alert>();
            for (int i = 0; i < Sfx.Clips.Length; i++) Sfx.Clips[i] = new AudioClip("sfx/" + (SFX_type)i, 0.1f);
        }
        Tm = World.Turret_manager;
        Gm = World.Gamemanager;
        _bus = AudioBus.Of(Scene);
        LocalizationLoader.LoadFolder(Scene.Localization, Path.Combine(World.ContentDirectory, LocalizationLoader.FolderName));
        Scene.Localization.CurrentLanguage = "English";
        Step();
        if (emptySlots)
        {
            for (int i = 0; i < Tm.Selected_item.Length; i++) Tm.Selected_item[i] = new Turret_manager.Item_inform();
            Tm.FirstReload();
        }
        Gm.Gold = BigValue.Zero;
        Gm.Ruby = BigValue.Zero;
        Sounds();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Scene.Step(Dt);
    }

    public double Time => Scene.Clock.FrameTime;

    /// <summary>Sounds played since the last call, as their <see cref="SFX_type"/> names.</summary>
    public List<string> Sounds()
    {
        while (_bus.TryTake(out var e)) _sounds.Add(e.Clip.Key.StartsWith("sfx/", StringComparison.Ordinal) ? e.Clip.Key[4..] : e.Clip.Key);
        var l = new List<string>(_sounds);
        _sounds.Clear();
        return l;
    }

    public int Count(string sound) => Sounds().Count(s => s == sound);

    /// <summary>The alert shown last (the one in front), or null when none is showing.</summary>
    public string? Alert
    {
        get
        {
            var box = _alerts[0].Transform.Parent!;
            for (int i = box.ChildCount - 1; i >= 0; i--)
            {
                var o = box.GetChild(i).SceneObject;
                if (o.ActiveSelf) return o.GetComponent<Alert>()!.Message;
            }
            return null;
        }
    }

    /// <summary>Equips kind/star into a slot directly, with levels.</summary>
    public Turret_manager.Item_inform Put(int slot, int kind, int star = 0, int goldLv = 0, int rubyLv = 0)
    {
        var item = new Turret_manager.Item_inform(kind, star) { Item_Lv = goldLv, Inforce_Lv = rubyLv };
        Tm.Selected_item[slot] = item;
        Tm.FirstReload();
        return item;
    }

    /// <summary>Exact sum of Price_Balance[from] … Price_Balance[from + count − 1].</summary>
    public BigValue Prices(int from, int count)
    {
        BigValue sum = BigValue.Zero;
        for (int i = 0; i < count; i++) sum += Tm.Price_Balance[from + i];
        return sum;
    }
}
