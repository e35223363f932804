using System.Globalization;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Progression.Daily;

/// <summary>
/// The daily check-in: once per calendar date of the local clock, entering the game pays dia (more for
/// every check-in made so far, up to a cap) and opens the panel, which shows the check-ins in pages of
/// 25 days with the days already collected marked.
/// </summary>
public sealed class DailyCheck : Component, ISaveDailyCheck
{
    public const int First_reward = 500;
    public const int Reward_step = 25;
    public const int Max_reward = 1500;
    public const int Max_page = 100;
    public const string Term_Dia = "알람/다이아 획득";
    public const string Day_suffix = " Day";

    /// <summary>Check-ins made so far.</summary>
    public int Check_Count;
    /// <summary>Local time of the last check-in; year 1 for a new player.</summary>
    public DateTime CheckTime = DateTime.MinValue;

    public Text? CheckCount_txt;
    public DailyCheck_item[] items = Array.Empty<DailyCheck_item>();
    public SceneObject? DailyCheck_Panel;
    public Gamemanager? gamemanager;
    public UI_manager? ui_m;

    /// <summary>The page the panel showed last.</summary>
    public int Page { get; private set; }

    public static DailyCheck instance => Scene.Current.Instance<DailyCheck>()
        ?? throw new InvalidOperationException("No DailyCheck in the current scene.");

    protected override void Awake()
    {
        Scene.Publish(this);
        Scene.Publish<ISaveDailyCheck>(this);
        Save_sections.Of(Scene).Add(new Save_step(Save_order.Daily_check, Save_record, Load_record));
    }

    protected override void Start()
    {
        Find_managers();
        // The panel is one of the mine panel's popups: the back key closes it and hints wait for it.
        if (DailyCheck_Panel is not null) ui_m?.Popup_Add(UI_Type.Mine, DailyCheck_Panel);
    }

    private void Find_managers()
    {
        gamemanager ??= Scene.Instance<Gamemanager>();
        ui_m ??= Scene.Instance<UI_manager>();
    }

    private void Save_record(SaveData d)
    {
        d.CheckTime = SaveData.CheckTime_text(CheckTime);
        d.Check_Count = Check_Count;
    }

    // A time not in the stored form keeps the current one; a negative count reads as none.
    private void Load_record(SaveData d)
    {
        CheckTime = d.CheckTime_return() ?? CheckTime;
        Check_Count = Math.Max(0, d.Check_Count);
    }

    // ---------------- check-in ----------------

    /// <summary>Entering the game: opens the panel (and checks in) when today's date differs from the last check-in's.</summary>
    public void First_reload()
    {
        if (is_Due()) DailyCheck_Panel_reload();
    }

    /// <summary>True when the local date now differs from the date of the last check-in (either way).</summary>
    public bool is_Due() => Scene.WallClock.LocalNow.Date != CheckTime.Date;

    /// <summary>Shows the panel, checks in if due and fills the page of the current check-in.</summary>
    public void DailyCheck_Panel_reload()
    {
        DailyCheck_Panel?.SetActive(true);
        Daily_Check();
        if (CheckCount_txt is not null) CheckCount_txt.Value = Day_text(Check_Count);
        Page = Page_return(Check_Count, Math.Max(1, items.Length));
        for (int i = 0; i < items.Length; i++)
        {
            int c = Page * items.Length + i;
            items[i].Item_reload(c + 1, Dia_reward_return(c), c < Check_Count);
        }
    }

    /// <summary>Makes today's check-in if due: pays the reward of the next check-in and tells the player.</summary>
    public void Daily_Check()
    {
        if (!is_Due()) return;
        CheckTime = Scene.WallClock.LocalNow;
        int n = Dia_reward_return(Check_Count);
        Find_managers();
        gamemanager?.Get_Dia(n);
        ui_m?.Alert(Scene.Localization.Translate(Term_Dia).Replace("{0}", n.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        if (Check_Count < int.MaxValue) Check_Count++;
    }

    public void Panel_Close() => DailyCheck_Panel?.SetActive(false);

    /// <summary>The dia of the check-in after <paramref name="Check"/> earlier ones: 500, 25 more each, at most 1500.</summary>
    public static int Dia_reward_return(int Check) => (int)Math.Clamp(First_reward + (long)Reward_step * Check, First_reward, Max_reward);

    /// <summary>The page holding check-in number <paramref name="count"/> (from 1), pages of <paramref name="per_page"/>, 0 to 100.</summary>
    public static int Page_return(int count, int per_page) => Math.Clamp((count - 1) / Math.Max(1, per_page), 0, Max_page);

    public static string Day_text(int day) => day.ToString(CultureInfo.InvariantCulture) + Day_suffix;
}

/// <summary>One day's cell of the daily-check panel.</summary>
public sealed class DailyCheck_item : Component
{
    public Text? Date_txt;
    public Text? Dia_txt;
    public SceneObject? Geted_obj;
    public SceneObject? Locked_obj;

    public void Item_reload(int CheckDate, int Dia, bool Geted)
    {
        if (Date_txt is not null) Date_txt.Value = DailyCheck.Day_text(CheckDate);
        if (Dia_txt is not null) Dia_txt.Value = Dia.ToString(CultureInfo.InvariantCulture);
        Geted_obj?.SetActive(Geted);
        Locked_obj?.SetActive(!Geted);
    }
}
