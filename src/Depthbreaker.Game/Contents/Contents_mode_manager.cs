using System.Collections;
using System.Globalization;
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Timing;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Combat;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Progression;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Contents;

/// <summary>
/// The life cycle every mode shares: a start that enters the mode and warps the content vehicle, a game
/// routine run every frame while the mode is played, an end that happens once, the bonus (paid at most
/// once per end panel) and the exit back to the mine.
/// </summary>
public abstract class Contents_mode_manager : Component, IContents_mode, IBonus_owner
{
    public static readonly Vector3 Start_pos = new(-150f, -0.1f, -55f);
    public const float Lane_x = -55f, Lane_y = 0.188f;
    public const string Bonus_alert = "알람/보너스 획득";
    public const string Locked_alert = "알람/컨텐츠 잠김";

    public Turret_Car? turret_car;
    public Contents_manager? contents_m;
    public Gamemanager? gamemanager;
    public SceneObject? GameEnd_panel;
    public SceneObject? BonusBtn_obj;

    /// <summary>Runs started and runs ended (diagnostics and tests).</summary>
    public int Runs_started { get; private set; }
    public int Runs_ended { get; private set; }
    public int Bonuses_paid { get; private set; }

    private RoutineHandle _routine;
    private bool _bonus_due;
    private Reward_manager? _reward_m;

    public abstract Contents_type Type { get; }

    /// <summary>The clock's format: "{0}:{1:D2}" or "{0} : {1:D2}".</summary>
    protected abstract string Clock_format { get; }

    private int _shownSecond = -1;

    protected abstract Reward_Type Bonus_type { get; }

    protected override void Awake() => Publish_self();

    /// <summary>Publishes the manager under its own class (each mode writes <c>Scene.Publish(this)</c>).</summary>
    protected abstract void Publish_self();

    protected override void Start()
    {
        contents_m ??= Scene.Instance<Contents_manager>();
        gamemanager ??= Scene.Instance<Gamemanager>();
        contents_m?.Mode_Add(this);
        // The reward dispatcher pays this mode's bonus through its slot.
        _reward_m ??= Scene.Instance<Reward_manager>();
        if (_reward_m is not null)
        {
            switch (Bonus_type)
            {
                case Reward_Type.C_Infinite: _reward_m.infinite_m = this; break;
                case Reward_Type.C_Block: _reward_m.block_m = this; break;
                case Reward_Type.C_Boss: _reward_m.boss_m = this; break;
                case Reward_Type.C_GoldBox: _reward_m.goldbox_m = this; break;
            }
        }
        DemoPanel_reload();
    }

    /// <summary>The start button of the mode.</summary>
    public void Game_Start()
    {
        contents_m = Scene.Instance<Contents_manager>();
        gamemanager = Scene.Instance<Gamemanager>();
        if (contents_m is null || gamemanager is null) return;
        // A locked mode (or one already running) cannot be entered.
        if (contents_m.is_gaming) return;
        if (!contents_m.is_Unlocked(Type))
        {
            Scene.Instance<UI_manager>()?.Alert(Scene.Localization.Translate(Locked_alert));
            Scene.Instance<SFX_manager>()?.Play(SFX_type.Dont);
            return;
        }
        contents_m.Game_Enter(Type);
        contents_m.Game_Stop(false);
        turret_car?.Warp(Start_pos);
        GameEnd_panel?.SetActive(false);
        _bonus_due = false;
        Runs_started++;
        Setup();
        _routine.Stop();
        _routine = StartRoutine(Game_Cor());
    }

    /// <summary>The mode's own set-up of a run (arena, clock, the vehicle's target).</summary>
    protected abstract void Setup();

    /// <summary>One frame of the run; returns false when the routine should end.</summary>
    protected abstract void Tick(float dt);

    public IEnumerator Game_Cor()
    {
        while (contents_m is not null && contents_m.is_gaming)
        {
            Tick(Clock.DeltaTime);
            if (contents_m is null || !contents_m.is_gaming) yield break;
            yield return null;
        }
    }

    /// <summary>Ends the run once: false when it had already ended (two end rules in one frame).</summary>
    protected bool End_run()
    {
        if (contents_m is null || !contents_m.is_gaming) return false;
        _routine.Stop();
        contents_m.Game_Stop(true);
        Runs_ended++;
        return true;
    }

    /// <summary>Shows the end panel with its bonus button; the bonus is due until paid.</summary>
    protected void Open_end_panel()
    {
        GameEnd_panel?.SetActive(true);
        BonusBtn_obj?.SetActive(true);
        _bonus_due = true;
    }

    /// <summary>The end panel's bonus button.</summary>
    public void Bonus_View()
    {
        if (!_bonus_due) return;
        _reward_m ??= Scene.Instance<Reward_manager>();
        _reward_m?.Reward_Request(Bonus_type);
    }

    /// <summary>Called by the reward dispatcher: pays the bonus once per end panel.</summary>
    public void Bonus_Get()
    {
        if (!_bonus_due) return;
        _bonus_due = false;
        gamemanager ??= Scene.Instance<Gamemanager>();
        Pay_bonus();
        Bonuses_paid++;
        Scene.Instance<UI_manager>()?.Alert(Scene.Localization.Translate(Bonus_alert));
        BonusBtn_obj?.SetActive(false);
    }

    protected abstract void Pay_bonus();

    /// <summary>The exit button, during or after a run.</summary>
    public void Game_Exit()
    {
        _routine.Stop();
        contents_m ??= Scene.Instance<Contents_manager>();
        if (contents_m is null) return;
        contents_m.Game_Stop(true);
        contents_m.Game_Exit();
        GameEnd_panel?.SetActive(false);
        _bonus_due = false;
        Clear_arena();
        DemoPanel_reload();
    }

    /// <summary>Returns the mode's pooled objects to their idle state.</summary>
    protected abstract void Clear_arena();

    public abstract void DemoPanel_reload();

    /// <summary>Moves the content vehicle's target along the lane (only its z drives the vehicle).</summary>
    protected void Target_z(float z)
    {
        turret_car?.Target(new Vector3(Lane_x, Lane_y, z));
    }

    public bool is_bonus_due => _bonus_due;

    public string FloatToTimeString(float time) => FloatToTimeString(time, Clock_format);

    /// <summary>Shows <paramref name="time"/> on the clock label, redrawn only when the whole seconds change.</summary>
    protected void Clock_reload(Text? label, float time)
    {
        int s = time <= 0f ? 0 : (int)time;
        if (label is null || s == _shownSecond) return;
        _shownSecond = s;
        label.Value = FloatToTimeString(time);
    }

    protected void Clock_reset() => _shownSecond = -1;

    protected static void Fill(Image? image, float now, float max)
    {
        if (image is not null) image.FillAmount = max > 0f ? now / max : 0f;
    }

    /// <summary>Clock text of <paramref name="time"/> seconds: whole minutes and seconds, 0 for negative time.</summary>
    public static string FloatToTimeString(float time, string format)
    {
        int s = time <= 0f ? 0 : (int)time;
        return string.Format(CultureInfo.InvariantCulture, format, s / 60, s % 60);
    }

    protected string T(string term) => Scene.Localization.Translate(term);
}
