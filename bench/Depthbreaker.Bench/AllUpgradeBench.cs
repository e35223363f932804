using BenchmarkDotNet.Attributes;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Bench;

// One frame of a held all-upgrade with a huge gold balance: six filled slots and the main turret each buy
// a batch of 200 levels (the run is capped by the table, so n / 50 ≥ 200). Every frame is 0.05 s long, so
// every frame is a tick; the levels are put back before each frame so the prices stay in the same range.
// With the interface, the turret screen is in view and the frame includes its layout and draw list.
[MemoryDiagnoser]
public class AllUpgradeBench
{
    [Params(1_000, 10_000)]
    public int Start_level { get; set; }

    [Params(false, true)]
    public bool Interface { get; set; }

    private GameWorld _world = null!;
    private Turret_manager _tm = null!;
    private UISystem? _ui;
    private static readonly BigValue Huge = BigValue.FromDigits(1, 2_000);

    [GlobalSetup]
    public void Setup()
    {
        _world = GameWorld.Create(new GameOptions { BuildInterface = Interface });
        _tm = _world.Turret_manager;
        _world.Step(0.02f);
        if (Interface)
        {
            using (_world.Scene.MakeCurrent()) _world.UI_manager.Panel_Open_Direct(Depthbreaker.Game.Core.UI_Type.Turret);
            _ui = UISystem.Of(_world.Scene);
        }
        for (int i = 0; i < _tm.Selected_item.Length; i++) _tm.Selected_item[i] = new Turret_manager.Item_inform(i * 2, i % 4);
        _tm.FirstReload();
        Reset();
        _tm.AllUpgrade_Btn_Down();
        for (int i = 0; i < 4; i++) _world.Step(0.1f);
        Reset();
        _world.Step(0.05f);
        foreach (var item in _tm.Selected_item)
            if (item.Item_Lv != Start_level + 200) throw new InvalidOperationException("A tick bought " + (item.Item_Lv - Start_level) + " levels, not 200.");
        if (_tm.MainTurret_Lv != Start_level + 200) throw new InvalidOperationException("The main turret did not buy 200 levels.");
    }

    private void Reset()
    {
        _world.Gamemanager.Gold = Huge;
        foreach (var item in _tm.Selected_item) { item.Item_Lv = Start_level; item.Upgrade_Btn_Press_cool = 0f; }
        _tm.MainTurret_Lv = Start_level;
        _tm.MainUpgrade_Btn_Press_cool = 0f;
    }

    [Benchmark]
    public void Held_tick()
    {
        Reset();
        _world.Step(0.05f);
        _ui?.BuildDrawList();
    }
}
