/*
 * Sells a nickname change: it checks the typed name and the balance, asks Server_manager for the
 * change and charges when the success callback arrives. NickName_Panel_Open prepares the panel,
 * NickName_Change validates and sends, and exactly one of two handlers is passed for each outcome.
 * The busy overlay loading_obj doubles as the state of the request: it goes up before sending,
 * blocks a second attempt while active, and both handlers take it down. Build creates the hidden
 * panel and connects its buttons.
 */
using System.Globalization;
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Online;

/// <summary>
/// The name-change panel of the settings: a name of 3 to 10 UTF-16 units for <see cref="Change_Price"/> dia.
/// The dia is checked before the request and taken only when the back-end has taken the name.
/// </summary>
public sealed class Nickname_panel : Component
{
    public const int Min_length = 3;
    public const int Max_length = 10;
    public const string Too_short = "NickName is too Short";
    public const string Too_long = "NickName is too long";

    public int Change_Price = 500;
    public SceneObject? NickName_Panel, loading_obj;
    public InputField? input_field;
    public Text? Price_txt;
    /// <summary>The settings panel's nickname label.</summary>
    public Text? NickName_txt;

    protected override void Awake() => Scene.Publish(this);

    public void NickName_Panel_Open()
    {
        NickName_Panel?.SetActive(true);
        if (input_field is not null) input_field.Text = "";
        // A scene without a Gamemanager counts as a balance of 0, so the price shows as
        // unaffordable. The colour is worked out here at opening and does not follow later changes
        // of the balance.
        var dia = Scene.Instance<Gamemanager>()?.Dia ?? 0;
        if (Price_txt is not null)
        {
            Price_txt.Value = Theme.Dia_icon + " " + Change_Price.ToString(CultureInfo.InvariantCulture);
            Price_txt.Color = dia >= Change_Price ? Theme.Affordable : Theme.Unaffordable;
        }
    }

    /// <summary>The confirm button (the text of <see cref="input_field"/> unless given).</summary>
    public void NickName_Change() => NickName_Change(input_field?.Text ?? "");

    public void NickName_Change(string text)
    {
        // An active overlay means a request is still running; a second one could charge the price
        // twice.
        if (loading_obj?.ActiveSelf == true) return;
        text ??= "";
        var ui = Scene.Instance<UI_manager>();
        // Length counts UTF-16 units, so a name of two Hangul syllables is too short at 2, while
        // an emoji stored as a surrogate pair counts as 2 by itself.
        if (text.Length < Min_length) { ui?.Alert(Too_short); return; }
        if (text.Length > Max_length) { ui?.Alert(Too_long); return; }
        var g = Scene.Instance<Gamemanager>();
        var server = Scene.Instance<Server_manager>();
        // A missing Gamemanager is refused like a low balance, since nothing could be charged. A
        // balance equal to the price passes.
        if (g is null || g.Dia < Change_Price)
        {
            ui?.Alert(Scene.Localization.Translate("알람/다이아 부족"));
            Scene.Instance<SFX_manager>()?.Play(SFX_type.Dont);
            return;
        }
        // Goes up before the call, so that a handler invoked straight away still finds it active
        // and takes it down.
        loading_obj?.SetActive(true);
        if (server is null) { NickName_Change_Fail(); return; }
        server.ChangePlayerNickname(text, _ => NickName_Change_Success(), NickName_Change_Fail);
    }

    /// <summary>
    /// The label shows the name held by the server manager, not the typed text. With a price of 500
    /// and a balance that has dropped to 300, Lose_Dia receives 300.
    /// </summary>
    public void NickName_Change_Success()
    {
        loading_obj?.SetActive(false);
        NickName_Panel?.SetActive(false);
        var server = Scene.Instance<Server_manager>();
        if (NickName_txt is not null && server is not null) NickName_txt.Value = server.My_nickname;
        var g = Scene.Instance<Gamemanager>();
        // The price is taken now; a balance that fell below it meanwhile is not taken below zero.
        if (g is not null) g.Lose_Dia(Math.Min(Change_Price, Math.Max(0, g.Dia)));
        Scene.Instance<UI_manager>()?.Alert(Scene.Localization.Translate("알람/닉네임 성공"));
        Scene.Instance<SFX_manager>()?.Play(SFX_type.Fusion);
    }

    /// <summary>
    /// Charges nothing and leaves the panel open with its text, so the player can try again.
    /// </summary>
    public void NickName_Change_Fail()
    {
        loading_obj?.SetActive(false);
        Scene.Instance<UI_manager>()?.Alert(Scene.Localization.Translate("알람/닉네임 실패"));
        Scene.Instance<SFX_manager>()?.Play(SFX_type.Dont);
    }

    /// <summary>Builds the panel (hidden) under <paramref name="parent"/>.</summary>
    public static Nickname_panel Build(SceneObject parent, SceneObject managers, Func<string, string> T)
    {
        var cover = Ui.Node(parent, "Nickname change", active: false).Image(Theme.Rounded_small, Theme.Cover, raycastTarget: true);
        var box = Ui.Node(cover, "Dialog").Center(new Vector2(900f, 700f)).Image(Theme.Panel, UIColor.White, raycastTarget: true);
        Ui.Node(box, "Title").Top(30f, 80f, 40f).Text(T("닉네임/제목"), Theme.Text_title, Theme.Title, bold: true);
        Ui.Node(box, "Note").Top(120f, 70f, 50f).Text(T("닉네임/설명"), Theme.Text_small, Theme.Dim_text);
        var field = Ui.Node(box, "Input").Top(220f, 120f, 70f).Image(Theme.Rounded, Theme.Card_dark, raycastTarget: true);
        Ui.Node(field, "Placeholder").Stretch(30f, 30f, 10f, 10f).Text(T("닉네임/입력"), Theme.Text_body, out var placeholder, Theme.Dim_text, TextAnchor.MiddleLeft);
        Ui.Node(field, "Text").Stretch(30f, 30f, 10f, 10f).Text("", Theme.Text_body, out var typed, Theme.Text, TextAnchor.MiddleLeft);
        // Typed markup is shown as plain characters instead of being applied.
        typed.RichText = false;
        // The limit of 24 lies above Max_length, so a name of 11 to 24 units can be entered and
        // gets the Too_long alert instead of being cut silently.
        var input = field.Object.AddComponent<InputField>(f => { f.TextComponent = typed; f.Placeholder = placeholder; f.CharacterLimit = 24; });
        Ui.Node(box, "Price").Top(370f, 70f, 50f).Text("", Theme.Text_heading, out var price, Theme.Affordable, bold: true);
        price.RichText = true;
        var row = Ui.Node(box, "Buttons").Bottom(40f, Theme.Button_height, 50f).Row(Theme.Gap_large);
        Ui.Node(row, "Cancel").Image(Theme.Button_gray, UIColor.White).Label(T("공통/취소"), Theme.Text_body, UIColor.White, bold: true).Button(() => cover.Object.SetActive(false));
        Ui.Node(row, "Change").Image(Theme.Button_green, UIColor.White).Label(T("닉네임/변경"), Theme.Text_body, UIColor.White, bold: true).Button(out var change);
        // NickName_Change reads the active state of this object as its busy flag, so it has to
        // start inactive or no request would ever be sent.
        var busy = Ui.Node(box, "Busy", active: false).Image(Theme.Panel, Theme.Cover_deep, raycastTarget: true);
        Ui.Node(busy, "Text").Text(T("공통/로딩"), Theme.Text_heading, Theme.Text, bold: true);

        var panel = managers.Scene.CreateObject("Nickname_panel", managers).AddComponent<Nickname_panel>(p =>
        {
            // NickName_txt is not set here, because the label belongs to another panel; until it
            // is assigned, a successful change skips the label.
            p.NickName_Panel = cover; p.input_field = input; p.Price_txt = price; p.loading_obj = busy;
        });
        // Binds the overload without parameters, so the input field is read at the moment of the
        // click.
        change.OnClick.AddListener(panel.NickName_Change);
        return panel;
    }
}
