using System.Collections;
using System.Globalization;
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.Timing;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Turrets;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Progression.Tutorial;

/// <summary>
/// Leads a new player through ten steps (earn gold, open the turret panel, upgrade the main turret, equip
/// a turret, upgrade with ruby). Every frame it tests the game state: each step has a condition that shows
/// its pointer and bubble, one that clears it and for some steps one that sends the player a step back.
/// Only the end of the tutorial is saved; every start begins at step 0 and skips what is already done.
/// </summary>
public sealed class Tutorial : Component, ISaveTutorial
{
    public const int Step_count = 10;
    public const string Term_prefix = "튜토리얼/설명_";
    /// <summary>Gold or ruby a player needs before the gold and ruby steps point on.</summary>
    public static readonly BigValue Goal = 500;

    /// <summary>One step as set with the scene.</summary>
    public sealed class Tutorial_inform
    {
        /// <summary>Name of the step, for people reading the scene only.</summary>
        public string Name = "";
        /// <summary>Empty: the step shows no bubble; otherwise the bubble shows the step's translated text.</summary>
        public string Chat = "";
        /// <summary>What the pointer follows; some steps also test whether it is visible.</summary>
        public Transform? Target_trans;
        /// <summary>The pointer's fixed local position when there is no target.</summary>
        public Vector3 Target_Pos;
        /// <summary>A panel whose visibility some steps test.</summary>
        public SceneObject? Target_Panel;
    }

    public bool Tutorial_End { get; set; }
    public int Tutorial_Lv;
    public int Show_Lv = -1;
    public SceneObject? Tutorial_obj;
    public Tutorial_Chat? chat;
    public Tutorial_Mouse? mouse;
    public Tutorial_inform[] tutorial_list = New_list();

    public UI_manager? ui_m;
    public Gamemanager? gamemanager;
    public Turret_manager? turret_m;

    private RoutineHandle _routine;
    // The lowest step that fell back during the pass in progress (a clear never re-enters it in that pass).
    private int _fell_back = int.MaxValue;
    private int _pass_depth;

    public static Tutorial instance => Scene.Current.Instance<Tutorial>()
        ?? throw new InvalidOperationException("No Tutorial in the current scene.");

    /// <summary>Ten empty step entries.</summary>
    public static Tutorial_inform[] New_list()
    {
        var list = new Tutorial_inform[Step_count];
        for (int i = 0; i < list.Length; i++) list[i] = new Tutorial_inform();
        return list;
    }

    /// <summary>True while the per-frame routine runs.</summary>
    public bool is_Running => _routine.IsRunning;

    protected override void Awake()
    {
        Scene.Publish(this);
        Scene.Publish<ISaveTutorial>(this);
        Save_sections.Of(Scene).Add(new Save_step(Save_order.Tutorial, d => d.Tutorial_End = Tutorial_End, d => Tutorial_End = d.Tutorial_End));
    }

    protected override void Start() => Find_managers();

    private void Find_managers()
    {
        ui_m ??= Scene.Instance<UI_manager>();
        gamemanager ??= Scene.Instance<Gamemanager>();
        turret_m ??= Scene.Instance<Turret_manager>();
    }

    // ---------------- start and end ----------------

    /// <summary>Starts the per-frame routine (entering the game with the tutorial unfinished).</summary>
    public void Tutorial_Start()
    {
        if (Tutorial_End)
        {
            Tutorial_Hide();
            return;
        }
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        _routine.Stop();
        _routine = StartRoutine(Tutorial_Cor());
    }

    /// <summary>Hides the tutorial object (a finished tutorial on entering, or its last step cleared).</summary>
    public void Tutorial_Hide()
    {
        Tutorial_obj?.SetActive(false);
        _routine.Stop();
        SceneObject.SetActive(false);
    }

    private IEnumerator Tutorial_Cor()
    {
        if (Tutorial_End) yield break;
        yield return null;
        while (true)
        {
            Tutorial_reload();
            if (Tutorial_End) yield break;
            yield return null;
        }
    }

    // ---------------- one pass ----------------

    /// <summary>
    /// Shows or hides the overlay for the current step, clears it when its goal is met (clears chain within
    /// the pass) and steps back while the current step falls back. A clear never goes forward into a step
    /// that fell back earlier in the same pass: with less than 500 ruby and the ruby button in view, step 9
    /// falls back and step 8 would clear at once; step 8 then falls back to step 7 instead, and the pass ends.
    /// </summary>
    public void Tutorial_reload()
    {
        if (Tutorial_End) return;
        Find_managers();
        if (_pass_depth == 0) _fell_back = int.MaxValue;
        _pass_depth++;
        try
        {
            while (!Tutorial_End)
            {
                int num = Tutorial_Lv;
                if (Mouse_Visible(num))
                {
                    Tutorial_obj?.SetActive(true);
                    if (Show_Lv != Tutorial_Lv) TutorialPanel_reload();
                }
                else Tutorial_obj?.SetActive(false);

                if (num + 1 < _fell_back && is_Clear(num))
                {
                    Tutorial_Clear();
                    return;
                }
                if (num > 0 && is_Fail(num))
                {
                    _fell_back = Math.Min(_fell_back, num);
                    Tutorial_Lv = num - 1;
                    continue;
                }
                return;
            }
        }
        finally
        {
            _pass_depth--;
        }
    }

    /// <summary>Moves on a step; after the last one the tutorial is over for good. Then a nested pass.</summary>
    public void Tutorial_Clear()
    {
        Tutorial_Lv++;
        if (Tutorial_Lv >= tutorial_list.Length)
        {
            Tutorial_End = true;
            Tutorial_Hide();
        }
        Tutorial_reload();
    }

    /// <summary>Sets up the bubble and the pointer of the current step.</summary>
    public void TutorialPanel_reload()
    {
        Show_Lv = Tutorial_Lv;
        if (Tutorial_Lv < 0 || Tutorial_Lv >= tutorial_list.Length) return;
        var e = tutorial_list[Tutorial_Lv];
        if (chat is not null)
        {
            if (string.IsNullOrEmpty(e.Chat)) chat.SceneObject.SetActive(false);
            else chat.Chat_reload(Scene.Localization.Translate(Term_prefix + Tutorial_Lv.ToString(CultureInfo.InvariantCulture)));
        }
        if (mouse is not null)
        {
            if (e.Target_trans is not null) mouse.Target_reload(e.Target_trans);
            else mouse.Target_reload(e.Target_Pos);
        }
        chat?.Trans_reload();
    }

    // ---------------- the step table ----------------

    private UI_Type Current => ui_m?.current_Mode ?? UI_Type.Mine;

    private bool Popup(UI_Type type) => ui_m is not null && ui_m.is_PopupExist(type);

    private bool On_turret => Current == UI_Type.Turret;

    private bool Gold_level => (turret_m?.MainTurret_Lv ?? 0) >= 1;

    private bool Ruby_level => (turret_m?.MainTurret_InforceLv ?? 0) >= 1;

    private bool Gold_enough => gamemanager is not null && gamemanager.Gold >= Goal;

    private bool Ruby_enough => gamemanager is not null && gamemanager.Ruby >= Goal;

    private bool Equipped => (turret_m?.ActiveTurret_Count() ?? 0) >= 1;

    private Tutorial_inform? Entry(int k) => k >= 0 && k < tutorial_list.Length ? tutorial_list[k] : null;

    private bool Target_visible(int k) => Entry(k)?.Target_trans?.SceneObject.ActiveInHierarchy == true;

    private bool Panel_visible(int k) => Entry(k)?.Target_Panel?.ActiveInHierarchy == true;

    private bool Seen_owned()
    {
        var tm = turret_m;
        var item = tm?.See_item;
        if (tm is null || item is null) return false;
        if (item.Turret_num < 0 || item.Turret_num >= tm.Turret_list.Length || item.Star_num < 0 || item.Star_num >= Turret_manager.Turret_inform.Stars) return false;
        return tm.TurretGasu_return(item) >= 1;
    }

    // A popup over the panels covers what the pointer would show; a menu step waits for the menu (hidden in a mode).
    private bool Covered => ui_m is not null && ui_m.is_OverlayOpen;

    private bool Menu_shown(int k) => Entry(k)?.Target_trans is not { } t || t.SceneObject.ActiveInHierarchy;

    /// <summary>Whether step <paramref name="num"/> shows its pointer and bubble.</summary>
    public bool Mouse_Visible(int num) => !Covered && num switch
    {
        0 => Current == UI_Type.Mine && !Popup(UI_Type.Mine),
        1 => !On_turret && !Popup(Current) && Menu_shown(1),
        2 => On_turret && !Popup(UI_Type.Turret) && Target_visible(2),
        3 => On_turret && !Popup(UI_Type.Turret),
        4 => On_turret && Target_visible(4),
        5 => On_turret && Target_visible(5),
        6 => On_turret && Target_visible(6) && Seen_owned(),
        7 => Ruby_enough && !On_turret && Menu_shown(7),
        8 => On_turret && !Popup(UI_Type.Turret),
        9 => On_turret && !Popup(UI_Type.Turret) && Target_visible(9),
        _ => false,
    };

    /// <summary>Whether the goal of step <paramref name="num"/> is met.</summary>
    public bool is_Clear(int num) => num switch
    {
        0 => Gold_level || Gold_enough,
        1 => Gold_level || On_turret,
        2 => Gold_level,
        3 => Equipped || Panel_visible(3),
        4 => Equipped || Panel_visible(4),
        5 => Equipped || Panel_visible(5),
        6 => Equipped,
        7 => Ruby_level || (Ruby_enough && On_turret),
        8 => Ruby_level || Target_visible(9),
        9 => Ruby_level,
        _ => false,
    };

    /// <summary>Whether step <paramref name="num"/> sends the player one step back.</summary>
    public bool is_Fail(int num) => num switch
    {
        2 => !On_turret,
        4 => !Panel_visible(3),
        5 => !Panel_visible(4),
        6 => !Panel_visible(5),
        8 => !Ruby_enough || !On_turret,
        9 => !Ruby_enough || !Target_visible(9),
        _ => false,
    };
}
