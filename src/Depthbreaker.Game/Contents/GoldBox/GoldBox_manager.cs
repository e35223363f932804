using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Progression;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Contents;

/// <summary>
/// The gold-box hunt: the whole pool of boxes is set out at the start and half of the idle ones again at
/// every wave; each box pays its gold when it breaks; the run's gold, packed, is the score.
/// </summary>
public sealed class GoldBox_manager : Contents_mode_manager
{

    public readonly List<GoldBox> NonSpawned_GoldBox = new();
    public readonly List<GoldBox> Spawned_GoldBox = new();
    public BigValue[] Gold_balance = new BigValue[3];
    public int[] Gold_value = { 1, 4, 12 };
    public BigValue Accum_Gold;
    public float LimitTime_now, LimitTime_max = 45f;
    public float SpawnCool_now, SpawnCool_max = 5f;
    public Image? LimitTime_Fill;
    public Text? GameTime_txt, Score_txt;
    public Text? EndScore_txt, RewardGold_txt, BonusGold_txt;
    public SceneObject? NewScore_obj;
    public BigValue Get_Gold;
    public Text? Demo_MaxScore_txt;

    private SFX_manager? _sfx;

    public static GoldBox_manager instance => Scene.Current.Instance<GoldBox_manager>()
        ?? throw new InvalidOperationException("No GoldBox_manager in the current scene.");

    protected override void Publish_self() => Scene.Publish(this);

    public override Contents_type Type => Contents_type.GoldBox;

    protected override Reward_Type Bonus_type => Reward_Type.C_GoldBox;

    protected override string Clock_format => "{0}:{1:D2}";

    protected override void Setup()
    {
        Target_z(Start_pos.Z);
        if (Score_txt is not null) Score_txt.Value = Theme_gold + "0";
        LimitTime_now = LimitTime_max;
        Clock_reset();
        Accum_Gold = BigValue.Zero;
        gamemanager ??= Scene.Instance<Gamemanager>();
        Gold_balance = Gold_balance_return(gamemanager?.Power ?? BigValue.Zero, Gold_value);
        GoldBox_Destroy_All();
        FirstMap_reload();
        Bars_reload();
    }

    private const string Theme_gold = "<sprite=0>";

    /// <summary>Gold of one box of each kind: its multiplier × the power-based gold, two significant digits.</summary>
    public static BigValue[] Gold_balance_return(BigValue power, int[] values)
    {
        var basis = Gamemanager.CalculateGold(power);
        var g = new BigValue[values.Length];
        for (int k = 0; k < g.Length; k++) g[k] = (basis * values[k]).ToPrecision(2);
        return g;
    }

    public void FirstMap_reload()
    {
        for (int i = 0; i < NonSpawned_GoldBox.Count; i++)
        {
            NonSpawned_GoldBox[i].Spawn();
            Spawned_GoldBox.Add(NonSpawned_GoldBox[i]);
        }
        NonSpawned_GoldBox.Clear();
    }

    protected override void Tick(float dt)
    {
        LimitTime_now -= dt;
        Bars_reload();
        SpawnCool_now += dt;
        if (LimitTime_now <= 0f) Game_End();
        // The wave also comes in the frame the run ended.
        if (SpawnCool_now >= SpawnCool_max)
        {
            SpawnCool_now = 0f;
            GoldBox_Spawn(NonSpawned_GoldBox.Count / 2);
        }
    }

    private void Bars_reload()
    {
        Fill(LimitTime_Fill, LimitTime_now, LimitTime_max);
        Clock_reload(GameTime_txt, LimitTime_now);
    }

    /// <summary>Sets out up to <paramref name="Count"/> random idle boxes.</summary>
    public void GoldBox_Spawn(int Count)
    {
        for (int i = 0; i < Count && NonSpawned_GoldBox.Count > 0; i++)
        {
            int k = Scene.Random.Range(0, NonSpawned_GoldBox.Count);
            var box = NonSpawned_GoldBox[k];
            NonSpawned_GoldBox.RemoveAt(k);
            Spawned_GoldBox.Add(box);
            box.Spawn();
        }
    }

    /// <summary>A box broke (also after the run ended): back to the idle pool, its gold into the run's total.</summary>
    public void GoldBox_Destroyed(GoldBox box, BigValue Gold)
    {
        Spawned_GoldBox.Remove(box);
        NonSpawned_GoldBox.Add(box);
        Accum_Gold += Gold;
        if (Score_txt is not null) Score_txt.Value = Theme_gold + Gamemanager.BigValue_change(Accum_Gold);
        _sfx ??= Scene.Instance<SFX_manager>();
        _sfx?.Play(SFX_type.Pop, UI_Type.Contents);
    }

    public void GoldBox_Destroy_All()
    {
        foreach (var b in Spawned_GoldBox)
        {
            b.SceneObject.SetActive(false);
            NonSpawned_GoldBox.Add(b);
        }
        Spawned_GoldBox.Clear();
    }

    protected override void Clear_arena() => GoldBox_Destroy_All();

    public void Game_End()
    {
        if (!End_run()) return;
        EndPanel_Open();
    }

    /// <summary>Shows the run's gold; nothing more is paid (each box paid as it broke). A larger packed gold is a new best.</summary>
    public void EndPanel_Open()
    {
        Open_end_panel();
        Get_Gold = Accum_Gold;
        int score = Gamemanager.Encry(Accum_Gold);
        int best = contents_m?.MaxScore_list[(int)Type] ?? 0;
        string gold = Gamemanager.BigValue_change(Accum_Gold);
        if (EndScore_txt is not null) EndScore_txt.Value = Theme_gold + gold;
        NewScore_obj?.SetActive(best < score);
        if (RewardGold_txt is not null) RewardGold_txt.Value = gold;
        if (BonusGold_txt is not null) BonusGold_txt.Value = Gamemanager.BigValue_change(Accum_Gold * 3);
        if (best < score) contents_m?.Contents_Score_Reload(Type, score);
        _sfx ??= Scene.Instance<SFX_manager>();
        _sfx?.Play(SFX_type.Upgrade, UI_Type.Contents);
        DemoPanel_reload();
    }

    protected override void Pay_bonus() => gamemanager?.Get_PureGold(Get_Gold * 3);

    public override void DemoPanel_reload()
    {
        if (Demo_MaxScore_txt is null) return;
        int best = contents_m?.MaxScore_list[(int)Type] ?? 0;
        Demo_MaxScore_txt.Value = Theme_gold + Gamemanager.BigValue_change(Gamemanager.Uncry(best));
    }
}
