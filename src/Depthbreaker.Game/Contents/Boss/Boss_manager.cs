using System.Globalization;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Progression;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Contents;

/// <summary>
/// The boss fight: a boss with a pool of minions; seven minions come to life at the start and every few
/// seconds the boss casts two spawn balls that bring idle minions to life. Killing the boss wins the stage,
/// running out of time loses it.
/// </summary>
public sealed class Boss_manager : Stage_mode_manager
{
    public Monster? Boss_monster;
    public readonly List<Monster> NonSpawned_Monster = new();
    public readonly List<Monster> Spawned_Monster = new();
    public string[] Moneter_sprites = { "contents/boss" };
    public int Playing_Lv;
    public float SpawnCool_now, SpawnCool_max = 6f;
    public Image? Health_Fill, Boss_img;
    public MonsterSpawnBall?[] Monster_Balls = new MonsterSpawnBall?[2];
    public Image? Demo_Boss_img;
    public Text? Demo_Health_txt;
    public Boss_settings Settings = new();

    private SFX_manager? _sfx;

    public static Boss_manager instance => Scene.Current.Instance<Boss_manager>()
        ?? throw new InvalidOperationException("No Boss_manager in the current scene.");

    protected override void Publish_self() => Scene.Publish(this);

    public override Contents_type Type => Contents_type.Boss;

    protected override Reward_Type Bonus_type => Reward_Type.C_Boss;

    protected override int Stage => Playing_Lv;

    /// <summary>Fills the three stage tables from the configured rule.</summary>
    public void Balance_reload() => Fill_tables(Settings);

    protected override void Setup()
    {
        Target_z(Start_pos.Z);
        SpawnCool_now = 0f;
        Monster_Destroy_All();
        Playing_Lv = Play_index();
        Clock_start();
        if (Health_balance.Length > 0) Boss_monster?.Init(Playing_Lv, Health_balance[Playing_Lv], Gold_balance[Playing_Lv]);
        Monster_RandomSpawn(Settings.first_minions);
        Bars_reload(0f);
    }

    protected override void Tick(float dt)
    {
        Bars_reload(dt);
        SpawnCool_now += dt;
        if (SpawnCool_max <= SpawnCool_now)
        {
            SpawnCool_now = 0f;
            MonsterBall_Spawn();
        }
        if (TimeLimit_now <= 0f) Game_Fail();
    }

    private void Bars_reload(float dt)
    {
        Clock_tick(dt);
        if (Health_Fill is not null && Boss_monster is not null) Health_Fill.FillAmount = Boss_monster.Health_ratio;
    }

    // ---- minions ----

    public void Monster_RandomSpawn(int num)
    {
        for (int i = 0; i < num && NonSpawned_Monster.Count > 0; i++)
            Monster_Spawn(NonSpawned_Monster[Scene.Random.Range(0, NonSpawned_Monster.Count)]);
    }

    /// <summary>Brings a minion to life at its place with a fifteenth of the boss's health and gold (while played).</summary>
    public void Monster_Spawn(Monster monster)
    {
        if (contents_m is null || !contents_m.is_gaming || Health_balance.Length == 0) return;
        NonSpawned_Monster.Remove(monster);
        // Both balls of a volley may carry the same minion: the second landing sets it up again.
        if (!Spawned_Monster.Contains(monster)) Spawned_Monster.Add(monster);
        int share = Math.Max(1, Settings.minion_share);
        monster.Init(Playing_Lv, Health_balance[Playing_Lv] / share, Gold_balance[Playing_Lv] / share);
    }

    /// <summary>A volley: each of the two balls flies to a random idle minion (both may pick the same one).</summary>
    public void MonsterBall_Spawn()
    {
        if (contents_m is null || !contents_m.is_gaming) return;
        bool cast = false;
        for (int k = 0; k < Monster_Balls.Length; k++)
        {
            var ball = Monster_Balls[k];
            if (ball is null || NonSpawned_Monster.Count == 0) continue;
            ball.MonsterSpawn(NonSpawned_Monster[Scene.Random.Range(0, NonSpawned_Monster.Count)]);
            cast = true;
        }
        if (!cast) return;
        Boss_monster?.Anim_On();
        Sound(SFX_type.Tik);
    }

    /// <summary>A minion died: back to the idle pool, its boosted gold into the run's gold.</summary>
    public void Monster_Destroy(Monster monster, BigValue Gold)
    {
        Spawned_Monster.Remove(monster);
        if (!NonSpawned_Monster.Contains(monster)) NonSpawned_Monster.Add(monster);
        Accum_Gold += Gold;
        Sound(SFX_type.Pop);
    }

    public void Monster_Destroy_All()
    {
        foreach (var m in Spawned_Monster)
        {
            if (!NonSpawned_Monster.Contains(m)) NonSpawned_Monster.Add(m);
            m.SceneObject.SetActive(false);
        }
        Spawned_Monster.Clear();
    }

    private void Sound(SFX_type type)
    {
        _sfx ??= Scene.Instance<SFX_manager>();
        _sfx?.Play(type, UI_Type.Contents);
    }

    // ---- end ----

    public void Game_Win()
    {
        if (!End_run()) return;
        Monster_Destroy_All();
        contents_m?.Contents_Score_Reload(Type, Playing_Lv + 1);
        Sound(SFX_type.Upgrade);
        EndPanel_reload(true);
    }

    public void Game_Fail()
    {
        if (!End_run()) return;
        Sound(SFX_type.Dont);
        EndPanel_reload(false);
    }

    public void EndPanel_reload(bool is_win)
    {
        // The bar shows the boss's health left.
        Stage_end(is_win, Boss_monster?.Health_ratio ?? 0f);
        if (Boss_img is not null && Moneter_sprites.Length > 0) Boss_img.Sprite = Moneter_sprites[Playing_Lv % Moneter_sprites.Length];
        DemoPanel_reload();
    }

    protected override void Clear_arena() => Monster_Destroy_All();

    // ---- selection panel ----

    /// <summary>Recommended power of a stage: the boss's health divided by the configured divisor.</summary>
    public override BigValue Recommend_return(int stage) => Health_balance[stage] / Math.Max(1, Settings.recommend_divisor);

    protected override void Demo_reload(int best)
    {
        if (Demo_Health_txt is not null) Demo_Health_txt.Value = Gamemanager.BigValue_change(Health_balance[best]);
        if (Demo_Boss_img is not null && Moneter_sprites.Length > 0) Demo_Boss_img.Sprite = Moneter_sprites[best % Moneter_sprites.Length];
    }
}
