/*
 * Runs the infinite mine mode on a pool of grids that move between NonSpawned_Grid and
 * Spawned_Grid. Setup empties the lane, lays the first grids and resets score, bar and clock; Tick
 * then drains the bar until Game_End. Ores report through their grid to Ore_destroyed, and a grid
 * whose ores are all gone calls OreGrid_Destroyed, which recycles it, moves the camera target and
 * lays another at the far end. EndPanel_Open fixes the run's rewards in Get_Gold and Get_Dia,
 * which Pay_bonus later reads, so it has to run first.
 */
using System.Globalization;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Mine;
using Depthbreaker.Game.Progression;

namespace Depthbreaker.Game.Contents;

/// <summary>
/// The infinite mine: grids laid one after another along a diagonal lane, the tier rising every 20 grids;
/// a time bar that drains one per second and refills a tenth per ore; the score is the ores destroyed.
/// </summary>
public sealed class InfiniteMine_manager : Contents_mode_manager
{
    public const int Tier_grids = 20;
    /// <summary>
    /// Seconds given back per ore; as the bar loses one per second, ten ores a second hold it
    /// level.
    /// </summary>
    public const float Refill = 0.1f;

    public int Score_now;
    public BigValue Accum_Gold;
    public float Game_Time;
    public Text? GameTime_txt, Score_txt;
    public float Health_now, Health_max = 30f;
    public Image? Health_Slider;
    /// <summary>
    /// Lane index up to which grids count as cleared in order; -1 means none yet.
    /// </summary>
    public int MaxDestroy_OrePos = -1;
    /// <summary>
    /// Lane indexes of grids cleared ahead of their turn, kept until MaxDestroy_OrePos reaches
    /// them.
    /// </summary>
    public readonly List<int> DelayDestroy_OrePos = new();
    /// <summary>
    /// Lane index the next grid will get, so also the number of grids laid in this run.
    /// </summary>
    public int MaxSpawned_Pos;
    public readonly List<Infinite_Grid> Spawned_Grid = new();
    public readonly List<Infinite_Grid> NonSpawned_Grid = new();
    public int First_grids = 30;
    public Text? EndScore_txt, RewardGold_txt, RewardDia_txt, BonusGold_txt, BonusDia_txt;
    public SceneObject? NewScore_obj;
    public Image[] Ore_End_imgs = Array.Empty<Image>();
    public BigValue Get_Gold;
    public int Get_Dia;
    public Image[] Ore_Demo_imgs = Array.Empty<Image>();
    public Text? Demo_MaxScore_txt;
    public Mine_manager? mine_m;

    public static InfiniteMine_manager instance => Scene.Current.Instance<InfiniteMine_manager>()
        ?? throw new InvalidOperationException("No InfiniteMine_manager in the current scene.");

    protected override void Publish_self() => Scene.Publish(this);

    public override Contents_type Type => Contents_type.InfiniteMine;

    protected override Reward_Type Bonus_type => Reward_Type.C_Infinite;

    protected override void Start()
    {
        mine_m ??= Scene.Instance<Mine_manager>();
        base.Start();
    }

    protected override string Clock_format => "{0}:{1:D2}";

    protected override void Setup()
    {
        MaxSpawned_Pos = 0;
        MaxDestroy_OrePos = -1;
        DelayDestroy_OrePos.Clear();
        Score_now = 0;
        if (Score_txt is not null) Score_txt.Value = "Score : 0";
        Game_Time = 0f;
        Clock_reset();
        Health_now = Health_max;
        Slider_reload();
        Accum_Gold = BigValue.Zero;
        // Has to come before the spawning loop: it returns the last run's grids to the pool the
        // loop draws from. MaxSpawned_Pos is already 0 here, so the new lane starts at index 0.
        OreGrid_Destroy_All();
        for (int i = 0; i < First_grids; i++) OreGridSpawn();
        Target_reload();
        Clock_reload(GameTime_txt, Game_Time);
    }

    protected override void Tick(float dt)
    {
        Health_now -= dt;
        Slider_reload();
        Game_Time += dt;
        Clock_reload(GameTime_txt, Game_Time);
        if (Health_now <= 0f) Game_End();
    }

    private void Slider_reload()
    {
        if (Health_Slider is not null) Health_Slider.FillAmount = Health_max > 0f ? Math.Clamp(Health_now / Health_max, 0f, 1f) : 0f;
    }

    // ---- grids ----

    public void OreGridSpawn()
    {
        // With an empty pool nothing is laid and MaxSpawned_Pos stays put, so lane indexes have no
        // gaps.
        if (NonSpawned_Grid.Count == 0) return;
        var grid = NonSpawned_Grid[0];
        int a = MaxSpawned_Pos;
        // Index 47 gives chance 7 / 20 = 0.35 and tier 2: each ore is of tier 3 with chance 0.35,
        // else of tier 2. At index 60 the chance is back to 0 and the base tier is 3, so the mix
        // rises without a jump.
        grid.Reload((a % Tier_grids) / (float)Tier_grids, a / Tier_grids, a);
        NonSpawned_Grid.RemoveAt(0);
        Spawned_Grid.Add(grid);
        MaxSpawned_Pos++;
    }

    /// <summary>One ore destroyed (its boosted gold already paid): score, time bar and the run's gold, while played.</summary>
    public void Ore_destroyed(BigValue Gold)
    {
        if (contents_m is null || !contents_m.is_gaming) return;
        // The refill is capped at a full bar: 29.95 of 30 becomes 30, not 30.05.
        Health_now = Math.Max(0f, Math.Min(Health_now + Refill, Health_max));
        Slider_reload();
        Score_now++;
        if (Score_txt is not null) Score_txt.Value = "Score : " + Score_now.ToString(CultureInfo.InvariantCulture);
        Accum_Gold += Gold;
    }

    /// <summary>A grid is cleared: it goes back to the pool, the lane advances over grids cleared in order.</summary>
    public void OreGrid_Destroyed(int num, Infinite_Grid grid)
    {
        // Outside a run a cleared grid stays in Spawned_Grid until OreGrid_Destroy_All collects
        // it.
        if (contents_m is null || !contents_m.is_gaming) return;
        Spawned_Grid.Remove(grid);
        // Added at the end while OreGridSpawn takes from the front, so another idle grid is laid
        // first. This matters because the last ore switches itself off after this call returns; if
        // its own grid were reloaded here, that ore would vanish from the new grid. The settings
        // check therefore asks for at least one grid more than the first grids.
        NonSpawned_Grid.Add(grid);
        grid.SceneObject.SetActive(false);
        if (num == MaxDestroy_OrePos + 1)
        {
            MaxDestroy_OrePos = num;
            Target_reload();
        }
        else
        {
            // Cleared too early: with MaxDestroy_OrePos at 4, grid 6 is noted here because grid 5
            // still stands.
            DelayDestroy_OrePos.Add(num);
            OreGridNum_reload();
        }
        OreGridSpawn();
    }

    public void OreGridNum_reload()
    {
        MaxDestroy_OrePos = Grid_run.Extend(DelayDestroy_OrePos, MaxDestroy_OrePos);
        Target_reload();
        // Uses the mark just updated, and must follow Extend, which still needs the full list.
        Grid_run.Drop_joined(DelayDestroy_OrePos, MaxDestroy_OrePos);
    }

    /// <summary>
    /// At the start, with the mark at -1, the target lies one Metre before Start_pos.Z.
    /// </summary>
    private void Target_reload() => Target_z(MaxDestroy_OrePos * Mine_manager.Metre + Start_pos.Z);

    public void OreGrid_Destroy_All()
    {
        for (int i = 0; i < Spawned_Grid.Count; i++)
        {
            NonSpawned_Grid.Add(Spawned_Grid[i]);
            Spawned_Grid[i].SceneObject.SetActive(false);
        }
        Spawned_Grid.Clear();
    }

    protected override void Clear_arena() => OreGrid_Destroy_All();

    // ---- end ----

    public void Game_End()
    {
        // A false result from End_run stops here, so the rewards are not paid again.
        if (!End_run()) return;
        EndPanel_Open();
    }

    public void EndPanel_Open()
    {
        Open_end_panel();
        Get_Gold = Accum_Gold;
        // The old best is read before the new score is handed over, since both the dia reward and
        // the new-score sign compare against it. DemoPanel_reload reads the list afresh and so
        // comes last.
        int best = contents_m?.MaxScore_list[(int)Type] ?? 0;
        Get_Dia = DiaReward_Caculate(Score_now, best);
        if (EndScore_txt is not null) EndScore_txt.Value = Score_now.ToString(CultureInfo.InvariantCulture);
        NewScore_obj?.SetActive(Score_now > best);
        if (RewardGold_txt is not null) RewardGold_txt.Value = Gamemanager.BigValue_change(Get_Gold);
        if (RewardDia_txt is not null) RewardDia_txt.Value = Get_Dia.ToString(CultureInfo.InvariantCulture);
        if (BonusGold_txt is not null) BonusGold_txt.Value = Gamemanager.BigValue_change(Get_Gold * 3);
        if (BonusDia_txt is not null) BonusDia_txt.Value = (Get_Dia * 3).ToString(CultureInfo.InvariantCulture);
        Ore_pictures(Ore_End_imgs, Score_now);
        gamemanager?.Get_Gold(Get_Gold);
        gamemanager?.Get_Dia(Get_Dia);
        if (Score_now > best) contents_m?.Contents_Score_Reload(Type, Score_now);
        DemoPanel_reload();
    }

    /// <summary>Ores up to the old best pay one dia per 200, ores beyond it one per 10.</summary>
    public static int DiaReward_Caculate(int Score, int MaxScore)
    {
        // Integer division drops remainders. With a best of 1000, a score of 450 pays 2, and 1250
        // pays 1000 / 200 + 250 / 10 = 30. A first run with 95 ores pays 9.
        if (Score < MaxScore) return Score / 200;
        return MaxScore / 200 + (Score - MaxScore) / 10;
    }

    protected override void Pay_bonus()
    {
        // Three times the run's reward on top of what EndPanel_Open already paid, matching the
        // bonus texts shown there.
        gamemanager?.Get_PureGold(Get_Gold * 3);
        gamemanager?.Get_Dia(Get_Dia * 3);
    }

    // ---- selection panel ----

    public override void DemoPanel_reload()
    {
        int best = contents_m?.MaxScore_list[(int)Type] ?? 0;
        Ore_pictures(Ore_Demo_imgs, best);
        if (Demo_MaxScore_txt is not null) Demo_MaxScore_txt.Value = best.ToString(CultureInfo.InvariantCulture);
    }

    private void Ore_pictures(Image[] images, int score)
    {
        mine_m ??= Scene.Instance<Mine_manager>();
        var sprites = mine_m?.Ore_sprites;
        if (sprites is null || sprites.Length == 0) return;
        // The added 320 shifts the steps: scores up to 299 give 0, 300 to 919 give 1, and 920
        // starts 2. The clamp keeps the result inside the sprite table.
        int k = Math.Clamp(Ore.Num_Calculate((Math.Max(0, score) + 320) / 620), 0, sprites.Length - 1);
        foreach (var im in images) im.Sprite = sprites[k];
    }
}
