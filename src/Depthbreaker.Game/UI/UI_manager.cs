using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.UI;

/// <summary>
/// Switches the six main panels (sliding or at once), opens and closes their popups, shows alerts,
/// answers the back key with the exit confirmation and runs the exit.
/// </summary>
public sealed partial class UI_manager : Component
{
    /// <summary>One main panel: its component, optional camera shown with it, and its popups.</summary>
    public sealed class UI_elements
    {
        public UI_Type UI_type;
        public UI_Panel? UI_panel;
        public Camera? UI_Camera;
        public SceneObject?[] Popup_list = Array.Empty<SceneObject?>();

        public void Panel_Active(bool is_active)
        {
            UI_panel?.SceneObject.SetActive(is_active);
            if (UI_Camera is not null) UI_Camera.Enabled = is_active;
        }
    }

    public UI_Type current_Mode = UI_Type.Mine;
    public UI_elements[] UI_informs = Array.Empty<UI_elements>();
    public UIMenu_Btn?[] UI_Btns = Array.Empty<UIMenu_Btn?>();
    public bool is_PanelMoving;
    public UI_Type Moving_target;
    public SceneObject? Exit_Panel;
    public SceneObject? Loading_Panel;

    protected override void Awake() => Scene.Publish(this);

    protected override void Start()
    {
        Buttons_reload(current_Mode);
        var mine = Scene.Instance<Mine.Mine_manager>();
        if (mine is not null) mine.Map_reloaded += Map_reloaded;
    }

    protected override void Update()
    {
        if (UISystem.Of(Scene).Events.BackKeyPressed) HandleBackPress();
    }

    // The mine's rebuild notice is shown only while the mine is in view, untranslated.
    private void Map_reloaded()
    {
        if (current_Mode == UI_Type.Mine) Alert("Map reloaded");
    }

    // ---- panels ----

    public void Panel_Open(int num)
    {
        if (IsPanel(num)) Panel_Open((UI_Type)num);
    }

    /// <summary>Slides to a panel. During a slide, a tap on the target does nothing and any other tap ends it at once.</summary>
    public void Panel_Open(UI_Type type)
    {
        if (!IsPanel((int)type)) return;
        Buttons_reload(type);
        if (!is_PanelMoving)
        {
            if (type == current_Mode) return;
            is_PanelMoving = true;
            Moving_target = type;
            bool left = type < current_Mode;
            Panel(current_Mode)?.Move_Panel(0f, left ? 1f : -1f);
            Panel(type)?.Move_Panel(left ? -1f : 1f, 0f);
            return;
        }
        if (type == Moving_target) return;
        // A second tap ends the slide: the tapped panel is shown in place, the two moving ones are hidden.
        is_PanelMoving = false;
        Hide(current_Mode);
        Hide(Moving_target);
        ShowInPlace(type);
        Moving_target = type;
        current_Mode = type;
    }

    public void Panel_Open_Direct(int num)
    {
        if (IsPanel(num)) Panel_Open_Direct((UI_Type)num);
    }

    /// <summary>Switches to a panel at once (the currency buttons, the rebirth's end).</summary>
    public void Panel_Open_Direct(UI_Type type)
    {
        if (!IsPanel((int)type)) return;
        Buttons_reload(type);
        is_PanelMoving = false;
        Hide(current_Mode);
        Hide(Moving_target);
        ShowInPlace(type);
        Moving_target = type;
        current_Mode = type;
    }

    public void CurrentMode_Change(UI_Type type) => current_Mode = type;

    private void Buttons_reload(UI_Type selected)
    {
        for (int i = 0; i < UI_Btns.Length; i++) UI_Btns[i]?.Button_See(i == (int)selected);
    }

    private bool IsPanel(int num) => num >= 0 && num < UI_informs.Length;

    private UI_Panel? Panel(UI_Type type) => IsPanel((int)type) ? UI_informs[(int)type].UI_panel : null;

    private void Hide(UI_Type type)
    {
        if (!IsPanel((int)type)) return;
        UI_informs[(int)type].UI_panel?.SlideExtras(false);
        UI_informs[(int)type].Panel_Active(false);
    }

    private void ShowInPlace(UI_Type type)
    {
        var rec = UI_informs[(int)type];
        if (rec.UI_panel is not null) rec.UI_panel.Transform.LocalPosition = Vector3.Zero;
        rec.Panel_Active(true);
    }

    // ---- popups ----

    /// <summary>True if any popup of the panel is active in the scene.</summary>
    public bool is_PopupExist(UI_Type type)
    {
        if (!IsPanel((int)type)) return false;
        foreach (var p in UI_informs[(int)type].Popup_list)
            if (p is not null && p.ActiveInHierarchy) return true;
        return false;
    }

    /// <summary>Adds a popup to a panel's list (for the panels' own builders); returns its index.</summary>
    public int Popup_Add(UI_Type type, SceneObject popup)
    {
        if (!IsPanel((int)type)) throw new ArgumentOutOfRangeException(nameof(type));
        var rec = UI_informs[(int)type];
        rec.Popup_list = [.. rec.Popup_list, popup];
        return rec.Popup_list.Length - 1;
    }

    public void Popup_Show(UI_Type type, int PopupIndex)
    {
        if (!IsPanel((int)type)) return;
        var list = UI_informs[(int)type].Popup_list;
        if (PopupIndex >= 0 && PopupIndex < list.Length) list[PopupIndex]?.SetActive(true);
    }

    /// <summary>Hides the first shown popup of the panel in view, only that one.</summary>
    public void Popup_Close()
    {
        if (!IsPanel((int)current_Mode)) return;
        foreach (var p in UI_informs[(int)current_Mode].Popup_list)
        {
            if (p is not null && p.ActiveSelf)
            {
                p.SetActive(false);
                return;
            }
        }
    }

    // ---- back key and exit ----

    /// <summary>The layer of popups shown over every panel (settings, ranks, chat, draw results…).</summary>
    public SceneObject? Overlay_root;

    /// <summary>True while one of the popups over the panels is shown.</summary>
    public bool is_OverlayOpen
    {
        get
        {
            var root = Overlay_root?.Transform;
            if (root is null || !root.SceneObject.ActiveInHierarchy) return false;
            for (int i = 0; i < root.ChildCount; i++)
                if (root.GetChild(i).SceneObject.ActiveSelf) return true;
            return false;
        }
    }

    /// <summary>The back key: shows the exit confirmation.</summary>
    public void HandleBackPress() => Exit_Panel?.SetActive(true);

    /// <summary>Quits, saving first when signed in to the back-end (the save quits on success).</summary>
    public void GameExit()
    {
        Loading_Panel?.SetActive(true);
        var server = Scene.Instance<IServerSession>();
        if (server is not null && server.is_Login) server.SaveJsonToServer(true);
        else AppLifetime.Of(Scene).Quit();
    }

    /// <summary>The exit save failed: the game keeps running with a failure alert.</summary>
    public void GameExit_Fail()
    {
        Loading_Panel?.SetActive(false);
        bool reachable = Scene.Instance<INetworkReachability>()?.IsReachable ?? true;
        Alert(Scene.Localization.Translate(reachable ? "알람/저장 실패" : "알람/인터넷연결 실패"));
    }
}
