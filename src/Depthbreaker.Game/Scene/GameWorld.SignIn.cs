/*
 * Builds the title and sign-in interface once, as an inactive cover under the canvas, and hooks it
 * to the manager that runs the flow. Build_sign_in lays out the title art, then four views that
 * share one frame and start inactive, so nothing shows until something activates the cover and a
 * view. It then creates Server_manager, hands it the view objects, and attaches the button
 * listeners to its methods. From there a click goes from button to manager, which holds the
 * references needed to switch views.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.UI;

using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Building;

// The sign-in screen: a cover over the whole interface with its four views (enter, error, loading, sign-in
// choice) and the server manager that drives it. Hidden until the host starts the sign-in flow.
public sealed partial class GameWorld
{
    /// <summary>
    /// These properties stay null until Build_sign_in has run; null! merely quiets the compiler, so
    /// code that runs earlier must not use them.
    /// </summary>
    public Server_manager Server_manager { get; private set; } = null!;
    public SceneObject Login_UI { get; private set; } = null!;
    public Button Guest_button { get; private set; } = null!;
    public Button GameService_button { get; private set; } = null!;
    public Button Enter_button { get; private set; } = null!;
    public Button Retry_button { get; private set; } = null!;

    /// <summary>
    /// Objects are built from back to front: backdrop, title art, then views. Swapping steps can
    /// change what overlaps what.
    /// </summary>
    private void Build_sign_in(SceneObject canvas)
    {
        var cover = Stretch(canvas, "Sign-in", active: false);
        cover.AddComponent<Image>(im => im.Color = Theme.Backdrop);
        // The lobby demo's view goes under everything else here.

        // The vehicle's guns as the title picture: the main turret with two starred turrets behind it.
        var hero = Place(cover, "Hero", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 190f), new Vector2(900f, 460f));
        // The hero pictures are created back to front as well: glow, shade, side turrets, and the
        // main turret last so that it overlaps them.
        Title_image(hero, "Warm light", "ui/circle", new Vector2(0f, 10f), new Vector2(860f, 560f), new Vector4(1f, 0.72f, 0.25f, 0.10f));
        Title_image(hero, "Shade", "ui/circle", new Vector2(0f, -170f), new Vector2(760f, 120f), new Vector4(0f, 0f, 0f, 0.45f));
        // The side turrets mirror each other: x is -300 and 300, and the tilt is 8 and -8 degrees.
        Title_image(hero, "Left turret", "turret/2/3", new Vector2(-300f, -40f), new Vector2(230f, 230f), UIColor.White).Transform.LocalEulerAngles = new Vector3(0f, 0f, 8f);
        Title_image(hero, "Right turret", "turret/7/3", new Vector2(300f, -40f), new Vector2(230f, 230f), UIColor.White).Transform.LocalEulerAngles = new Vector3(0f, 0f, -8f);
        Title_image(hero, "Main turret", "turret/main", new Vector2(0f, 0f), new Vector2(340f, 340f), UIColor.White);

        // The shadow is the same text built before the gold title, 6 to the right and 10 lower
        // (622 against 632). Change text, size or position in both places or they drift apart.
        Label(Place(cover, "Title shadow", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(6f, 622f), new Vector2(1040f, 190f)), "Text",
            T("로그인/제목"), 124f, new Vector4(0.02f, 0.03f, 0.06f, 0.85f), TextAnchor.MiddleCenter, bold: true);
        Label(Place(cover, "Title", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 632f), new Vector2(1040f, 190f)), "Text",
            T("로그인/제목"), 124f, Theme.Gold, TextAnchor.MiddleCenter, bold: true);
        var rule = Place(cover, "Rule", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 535f), new Vector2(560f, 8f));
        rule.AddComponent<Image>(im => { im.Sprite = "ui/rounded_small"; im.Type = ImageType.Sliced; im.Color = new Vector4(1f, 0.84f, 0.29f, 0.55f); im.RaycastTarget = false; });
        Label(Place(cover, "Subtitle", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 480f), new Vector2(1000f, 80f)), "Text",
            T("로그인/부제"), 44f, Theme.Title, TextAnchor.MiddleCenter, bold: true);

        // The views stretch over this frame, so positions inside them count from its centre, 400
        // below the cover's. A button at y 110 therefore sits at -290 on the cover.
        var views = Place(cover, "Views", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -400f), new Vector2(900f, 600f));
        var version = Place(cover, "Version", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(200f, 56f));
        version.AddComponent<Image>(im => { im.Sprite = "ui/rounded"; im.Type = ImageType.Sliced; im.Color = Theme.Chip; im.RaycastTarget = false; });
        Label(version, "Text", "v" + (typeof(GameWorld).Assembly.GetName().Version?.ToString(3) ?? "1.0.0"), 30f, Theme.Dim_text, TextAnchor.MiddleCenter, bold: true);

        var login = Stretch(views, "Login", active: false);
        // Buttons are 140 high, so spacing their centres 170 apart (110 and -60) leaves a gap of
        // 30. The error view uses the same step, 10 and -160.
        Guest_button = Sign_in_button(login, "Guest", T("로그인/게스트"), "ui/button_green", new Vector2(0f, 110f));
        GameService_button = Sign_in_button(login, "Games service", T("로그인/게임 서비스"), "ui/button_blue", new Vector2(0f, -60f));
        Label(Place(login, "Games service note", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -170f), new Vector2(860f, 60f)), "Text",
            T("로그인/게임 서비스 없음"), 32f, Theme.Dim_text, TextAnchor.MiddleCenter);

        var error = Stretch(views, "Error", active: false);
        Label(Place(error, "Message", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 170f), new Vector2(860f, 140f)), "Text",
            T("로그인/오류"), 42f, Theme.Ruby, TextAnchor.MiddleCenter, bold: true);
        Retry_button = Sign_in_button(error, "Retry", T("로그인/다시 시도"), "ui/button", new Vector2(0f, 10f));
        // Kept as a local because just the listener at the end of this method needs it; the other
        // buttons are exposed as properties.
        var back = Sign_in_button(error, "Back", T("로그인/처음으로"), "ui/button_gray", new Vector2(0f, -160f));

        var loading = Stretch(views, "Loading", active: false);
        var dot = Place(loading, "Pulse", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 110f), new Vector2(110f, 110f));
        dot.AddComponent<Image>(im => { im.Sprite = "icon/gear"; im.PreserveAspect = true; im.RaycastTarget = false; });
        dot.AddComponent<Bounce>(b => { b.WantSize = 1.25f; b._upSizeTime = 0.8f; b.Always = true; });
        Label(Place(loading, "Text", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(860f, 90f)), "Text",
            T("로그인/불러오는 중"), 48f, Theme.Text, TextAnchor.MiddleCenter, bold: true);

        var enter = Stretch(views, "Enter", active: false);
        Enter_button = Sign_in_button(enter, "Enter", T("로그인/입장"), "ui/button", new Vector2(0f, 60f));
        // The pulse goes on the view, not the button, because Sign_in_button already puts a
        // BounceBtn on the button's own object.
        enter.AddComponent<Bounce>(b => { b.WantSize = 1.05f; b._upSizeTime = 0.9f; b.Always = true; });

        Login_UI = cover;
        // The manager's object is created without the cover as its parent, so deactivating the
        // cover does not deactivate the manager.
        Server_manager = Scene.CreateObject("Server_manager").AddComponent<Server_manager>(m =>
        {
            m.Login_UI = cover;
            m.Login_obj = login;
            m.Error_obj = error;
            m.Loading_obj = loading;
            m.Enter_obj = enter;
            m.GameService_Btn = GameService_button;
            // The link button, link mark and mine manager are read here, not created, so they must
            // be assigned before this method runs; otherwise the manager receives null.
            m.GameService_Connect_Btn = _linkButton;
            m.Connected_obj = _linkMark;
            m.mine_m = Mine_manager;
        });
        // Listeners are attached last because their targets are methods of the manager created
        // just above.
        Guest_button.OnClick.AddListener(Server_manager.Register_Guest);
        GameService_button.OnClick.AddListener(Server_manager.GameService_Login);
        Enter_button.OnClick.AddListener(Server_manager.Game_Enter);
        Retry_button.OnClick.AddListener(Server_manager.Account_Login);
        // A lambda is needed here to pass the mode, which asks the manager for the sign-in choice
        // again instead of retrying.
        back.OnClick.AddListener(() => Server_manager.LoginPaenl_reload(LoginMode.Login));
    }

    /// <summary>
    /// Aspect is preserved except for "ui/circle", which must stretch into an ellipse: the shade is
    /// 760 by 120. Raycasts are off so the art does not take clicks. The object is returned so that
    /// a caller can tilt it.
    /// </summary>
    private SceneObject Title_image(SceneObject parent, string name, string sprite, Vector2 pos, Vector2 size, Vector4 color)
    {
        var o = Place(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, size);
        o.AddComponent<Image>(im => { im.Sprite = sprite; im.Color = color; im.PreserveAspect = sprite != "ui/circle"; im.RaycastTarget = false; });
        return o;
    }

    /// <summary>
    /// Returns a button with its sound and bounce components but no listener; the caller must add
    /// one.
    /// </summary>
    private Button Sign_in_button(SceneObject parent, string name, string label, string sprite, Vector2 pos)
    {
        var b = Place(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), pos, new Vector2(620f, 140f));
        b.AddComponent<Image>(im => { im.Sprite = sprite; im.Type = ImageType.Sliced; });
        Label(Stretch(b, "Label", 10f, 10f, 6f, 14f), "Text", label, 52f, UIColor.White, TextAnchor.MiddleCenter, bold: true);
        var button = b.AddComponent<Button>();
        b.AddComponent<SFX_BtnScript>();
        b.AddComponent<BounceBtn>();
        return button;
    }
}
