using System.Globalization;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Combat;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Mine;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Contents;

/// <summary>What every mode manager offers the framework: its kind and its selection-panel details.</summary>
public interface IContents_mode
{
    Contents_type Type { get; }

    void DemoPanel_reload();
}

/// <summary>
/// Frames the four content modes: switches the interface, the arena and the music in and out, holds the
/// running flag, keeps each mode's best score (saved and posted as a statistic) and keeps the selection
/// panels' best scores, ranks and locks up to date.
/// </summary>
public sealed class Contents_manager : Component, ISaveContents, IContentsState, ISave_section
{
    public const int Count = 4;

    public Turret_Car? turret_car;
    public bool is_gaming;
    public SceneObject? OutGame_UI;
    public SceneObject? InGame_UI;
    public SceneObject? Ingame_obj;
    public SceneObject?[] UI_objs = new SceneObject?[Count];
    public SceneObject?[] ContentsPanel_objs = new SceneObject?[Count];
    public SceneObject?[] Contents_Map_objs = new SceneObject?[Count];
    public int[] MaxScore_list = new int[Count];
    public int currentMode;
    public string[] MaxSccore_string = { "{0}", "{0}", "{0}", "{0}" };
    public Text?[] MaxScore_txt = new Text?[Count];
    public Text?[] Ranking_txt = new Text?[Count];
    public int[] Unlock_balance = new int[Count];
    public SceneObject?[] Locked_objs = new SceneObject?[Count];
    public Button?[] Panel_Btns = new Button?[Count];

    public Mine_manager? mine_m;
    public SFX_manager? sfx_m;
    public Server_manager? server_m;

    private readonly IContents_mode?[] _modes = new IContents_mode?[Count];

    public static Contents_manager instance => Scene.Current.Instance<Contents_manager>()
        ?? throw new InvalidOperationException("No Contents_manager in the current scene.");

    bool IContentsState.is_gaming => is_gaming;

    int[] ISaveContents.MaxScore_list => MaxScore_list;

    int ISave_section.Save_order => Online.Save_order.Contents;

    protected override void Awake()
    {
        Scene.Publish(this);
        Scene.Publish<ISaveContents>(this);
        Scene.Publish<IContentsState>(this);
        Save_sections.Of(Scene).Add(this);
    }

    protected override void Start()
    {
        mine_m ??= Scene.Instance<Mine_manager>();
        sfx_m ??= Scene.Instance<SFX_manager>();
        server_m ??= Scene.Instance<Server_manager>();
        for (int i = 0; i < Count; i++) Show_best(i);
        Modes_reload();
        Contents_Panel_Reload();
    }

    /// <summary>A mode manager makes itself known (its selection panel follows the best scores).</summary>
    public void Mode_Add(IContents_mode mode) => _modes[(int)mode.Type] = mode;

    public IContents_mode? Mode(Contents_type type) => Is_type((int)type) ? _modes[(int)type] : null;

    // ---- entering and leaving ----

    public void Game_Enter(Contents_type type)
    {
        int t = (int)type;
        if (!Is_type(t)) return;
        turret_car?.Balance_Reload();
        ContentsPanel_objs[t]?.SetActive(false);
        UI_objs[t]?.SetActive(true);
        Contents_Map_objs[t]?.SetActive(true);
        OutGame_UI?.SetActive(false);
        InGame_UI?.SetActive(true);
        Ingame_obj?.SetActive(true);
        currentMode = t;
        sfx_m ??= Scene.Instance<SFX_manager>();
        sfx_m?.BGM_Contents();
        sfx_m?.Play(SFX_type.Transition);
    }

    public void Game_Stop(bool is_stop)
    {
        is_gaming = !is_stop;
        turret_car?.Turret_Stop(is_stop);
    }

    public void Game_Exit()
    {
        int t = currentMode;
        if (Is_type(t))
        {
            ContentsPanel_objs[t]?.SetActive(true);
            UI_objs[t]?.SetActive(false);
            Contents_Map_objs[t]?.SetActive(false);
        }
        OutGame_UI?.SetActive(true);
        InGame_UI?.SetActive(false);
        Ingame_obj?.SetActive(false);
        sfx_m ??= Scene.Instance<SFX_manager>();
        sfx_m?.BGM_Main();
    }

    /// <summary>True when the best depth mined so far opens the mode.</summary>
    public bool is_Unlocked(Contents_type type)
    {
        int t = (int)type;
        if (!Is_type(t)) return false;
        mine_m ??= Scene.Instance<Mine_manager>();
        return (mine_m?.MaxMine_Length ?? 0) >= Unlock_balance[t];
    }

    // ---- best scores ----

    /// <summary>Raises a mode's best score and posts it; a lower or equal score changes nothing.</summary>
    public void Contents_Score_Reload(Contents_type type, int Score)
    {
        int t = (int)type;
        if (!Is_type(t) || MaxScore_list[t] >= Score) return;
        MaxScore_list[t] = Score;
        Show_best(t);
        server_m ??= Scene.Instance<Server_manager>();
        server_m?.SavePlayerScore(Statistic_type.InfiniteMine + t, Score);
    }

    /// <summary>Takes the saved best scores, index by index (extra entries are ignored, missing ones keep their value).</summary>
    public void Load_Data(int[]? MaxScore_data)
    {
        if (MaxScore_data is null) return;
        for (int i = 0; i < MaxScore_list.Length && i < MaxScore_data.Length; i++) MaxScore_list[i] = Math.Max(0, MaxScore_data[i]);
        for (int i = 0; i < Count; i++) Show_best(i);
        Modes_reload();
    }

    void ISave_section.Save(SaveData d) => d.MaxScore_list = (int[])MaxScore_list.Clone();

    void ISave_section.Load(SaveData d) => Load_Data(d.MaxScore_list);

    /// <summary>Shows a mode's best score and the player's place on its board (after the board answered).</summary>
    public void Contents_DemoPanel_Reload(int index)
    {
        if (!Is_type(index)) return;
        Show_best(index);
        var label = Ranking_txt[index];
        server_m ??= Scene.Instance<Server_manager>();
        if (label is null || server_m is null) return;
        int place = server_m.Statistic_list[index + 2].My_rank;
        label.Value = place > 0 ? GetRankingSuffix(place) : "-";
    }

    private void Show_best(int index)
    {
        var label = MaxScore_txt[index];
        if (label is null) return;
        string best = Gamemanager.Uncry(MaxScore_list[index]).ToString();
        label.Value = string.Format(CultureInfo.InvariantCulture, MaxSccore_string[index], best);
    }

    /// <summary>Ordinal text of a rank: 1st, 2nd, 3rd, 4th, 11th; zero and below as the plain number.</summary>
    public static string GetRankingSuffix(int rank)
    {
        string n = rank.ToString(CultureInfo.InvariantCulture);
        if (rank <= 0) return n;
        int h = rank % 100;
        if (h is 11 or 12 or 13) return n + "th";
        return (rank % 10) switch
        {
            1 => n + "st",
            2 => n + "nd",
            3 => n + "rd",
            _ => n + "th",
        };
    }

    // ---- selection panels ----

    /// <summary>Locks follow the best depth: a mode is open from its unlock depth on.</summary>
    public void Contents_Panel_Reload()
    {
        mine_m ??= Scene.Instance<Mine_manager>();
        int best = mine_m?.MaxMine_Length ?? 0;
        for (int i = 0; i < Count; i++)
        {
            bool open = best >= Unlock_balance[i];
            Locked_objs[i]?.SetActive(!open);
            if (Panel_Btns[i] is { } b) b.Interactable = open;
        }
    }

    /// <summary>Every mode's selection-panel details.</summary>
    public void Modes_reload()
    {
        foreach (var m in _modes) m?.DemoPanel_reload();
    }

    private static bool Is_type(int t) => t >= 0 && t < Count;
}

/// <summary>The content-mode menu: refreshes the locks when shown and every 2 seconds while shown.</summary>
public sealed class Contents_Panel : Component
{
    public const float Refresh = 2f;

    public float CoolTime;
    public Contents_manager? contents_m;

    protected override void OnEnable()
    {
        CoolTime = 0f;
        contents_m ??= Scene.Instance<Contents_manager>();
        contents_m?.Contents_Panel_Reload();
        contents_m?.Modes_reload();
    }

    protected override void Update()
    {
        CoolTime += Clock.DeltaTime;
        if (CoolTime < Refresh) return;
        contents_m?.Contents_Panel_Reload();
        contents_m?.Modes_reload();
        CoolTime = 0f;
    }
}
