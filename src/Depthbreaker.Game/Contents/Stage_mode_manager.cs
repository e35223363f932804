using System.Globalization;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Contents;

/// <summary>
/// A stage ladder (block breaking, the boss fight): stage tables of health, gold and dia; each run plays the
/// first stage not yet cleared against a count-down; a win pays the stage's dia and raises the best stage.
/// </summary>
public abstract class Stage_mode_manager : Contents_mode_manager
{
    public static readonly System.Numerics.Vector4 Power_ok = UIColor.FromBytes(170, 255, 176);
    public static readonly System.Numerics.Vector4 Power_low = UIColor.FromBytes(255, 107, 98);

    public BigValue[] Health_balance = Array.Empty<BigValue>();
    public BigValue[] Gold_balance = Array.Empty<BigValue>();
    public int[] Dia_balance = Array.Empty<int>();
    public float TimeLimit_now, TimeLimit_max = 60f;
    public Text? TimeLimit_txt;
    public BigValue Accum_Gold;
    public Image? LimitTime_Fill;
    public Text? Stage_txt, GoldReward_txt, Dia_Reward_txt, GoldBonus_txt, Dia_Bonus_txt;
    public SceneObject? Win_obj, Fail_obj;
    public Image? Percent_Fill;
    public BigValue Get_Gold;
    public int Get_Dia;
    public Text? Demo_Stage_txt, Demo_RecommendPower_txt, Demo_DiaReward_txt;
    /// <summary>The stage label of the bar shown during a run, and its format ("{0}" the stage number).</summary>
    public Text? Hud_Stage_txt;
    public string Hud_Stage_format = "{0}";

    protected override string Clock_format => "{0} : {1:D2}";

    /// <summary>Index of the stage being played.</summary>
    protected abstract int Stage { get; }

    /// <summary>Fills the three stage tables from the configured rule.</summary>
    protected void Fill_tables(Stage_rule r)
    {
        Health_balance = Stage_table.Rising(r.stages, r.first_health, r.health_factor);
        Gold_balance = Stage_table.Rising(r.stages, r.first_gold, r.gold_factor);
        Dia_balance = Stage_table.Steps(r.stages, r.first_dia, r.dia_step);
    }

    /// <summary>The first stage not yet cleared; the last one once every stage is cleared.</summary>
    protected int Play_index()
    {
        int best = contents_m?.MaxScore_list[(int)Type] ?? 0;
        return Math.Clamp(best, 0, Math.Max(0, Health_balance.Length - 1));
    }

    /// <summary>The count-down of a new run and the stage label.</summary>
    protected void Clock_start()
    {
        TimeLimit_now = TimeLimit_max;
        Accum_Gold = BigValue.Zero;
        Clock_reset();
        if (Hud_Stage_txt is not null) Hud_Stage_txt.Value = string.Format(CultureInfo.InvariantCulture, Hud_Stage_format, Stage + 1);
    }

    protected void Clock_tick(float dt)
    {
        TimeLimit_now -= dt;
        Fill(LimitTime_Fill, TimeLimit_now, TimeLimit_max);
        Clock_reload(TimeLimit_txt, TimeLimit_now);
    }

    /// <summary>
    /// The end panel: pays the run's gold again and, on a win, the stage's dia; shows the stage, the share
    /// done, the rewards and what the bonus adds; a win raises the best stage.
    /// </summary>
    protected void Stage_end(bool is_win, float done)
    {
        Open_end_panel();
        Get_Gold = Accum_Gold;
        Get_Dia = is_win && Stage < Dia_balance.Length ? Dia_balance[Stage] : 0;
        gamemanager?.Get_Gold(Get_Gold);
        gamemanager?.Get_Dia(Get_Dia);
        if (Stage_txt is not null) Stage_txt.Value = (Stage + 1).ToString(CultureInfo.InvariantCulture);
        if (Percent_Fill is not null) Percent_Fill.FillAmount = done;
        Win_obj?.SetActive(is_win);
        Fail_obj?.SetActive(!is_win);
        if (GoldReward_txt is not null) GoldReward_txt.Value = Gamemanager.BigValue_change(Get_Gold);
        if (Dia_Reward_txt is not null) Dia_Reward_txt.Value = Get_Dia.ToString(CultureInfo.InvariantCulture);
        if (GoldBonus_txt is not null) GoldBonus_txt.Value = Gamemanager.BigValue_change(Get_Gold * 3);
        if (Dia_Bonus_txt is not null) Dia_Bonus_txt.Value = (Get_Dia * 3).ToString(CultureInfo.InvariantCulture);
        if (is_win) contents_m?.Contents_Score_Reload(Type, Stage + 1);
    }

    protected override void Pay_bonus()
    {
        gamemanager?.Get_PureGold(Get_Gold * 3);
        gamemanager?.Get_Dia(Get_Dia * 3);
    }

    /// <summary>Recommended power of a stage.</summary>
    public abstract BigValue Recommend_return(int stage);

    /// <summary>The selection panel: the next stage, its recommended power (green when the power reaches it) and its dia.</summary>
    public override void DemoPanel_reload()
    {
        if (Health_balance.Length == 0) return;
        int best = Play_index();
        if (Demo_Stage_txt is not null) Demo_Stage_txt.Value = (best + 1).ToString(CultureInfo.InvariantCulture);
        var rec = Recommend_return(best);
        if (Demo_RecommendPower_txt is not null)
        {
            Demo_RecommendPower_txt.Value = Gamemanager.BigValue_change(rec);
            gamemanager ??= Scene.Instance<Gamemanager>();
            Demo_RecommendPower_txt.Color = gamemanager is not null && gamemanager.Power >= rec ? Power_ok : Power_low;
        }
        if (Demo_DiaReward_txt is not null) Demo_DiaReward_txt.Value = Dia_balance[best].ToString(CultureInfo.InvariantCulture);
        Demo_reload(best);
    }

    /// <summary>The mode's own selection-panel details of stage <paramref name="best"/>.</summary>
    protected virtual void Demo_reload(int best) { }
}
