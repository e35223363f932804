using System.Globalization;
using System.Security.Cryptography;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Online.Client;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Online;

// Games-service sign-in and registration, and linking a guest's progress to a games-service account.
public sealed partial class Server_manager
{
    public const float Connect_Delay = 1.0f;
    public const string GameService_Fail_text = "Login with the games service failed.";
    public const string Account_exists_log = "계정이 존재합니다.";
    public const string Account_missing_log = "계정이 존재하지 않습니다.";

    /// <summary>The settings button that links a guest to the games service, and the mark of a linked account.</summary>
    public Button? GameService_Connect_Btn;
    public SceneObject? Connected_obj;

    /// <summary>The busy cover of linking, and the choice panel of the two progresses.</summary>
    public SceneObject? GameServiceConnect_Loading_obj;
    public Account_link_panel? AccountInform_Panel;

    /// <summary>The two debug-log lines of linking (and nothing else).</summary>
    public List<string> Debug_log { get; } = new();

    // The games account that linking signed up or found, kept apart until its sign-in succeeds.
    private string _link_email = "";
    // Set once the player chose to keep this device's progress: the exit write may then go to the games account.
    private bool _link_write;

    /// <summary>True when <paramref name="email"/> (the account's by default) is a games-service account.</summary>
    public bool is_GameServiceLogin(string? email = null) =>
        (email ?? My_Email).EndsWith("@" + Settings.GameServiceMailDomain, StringComparison.OrdinalIgnoreCase);

    private void Debug(string line)
    {
        Debug_log.Add(line);
        Games?.Log(line);
    }

    /// <summary>Signs in to the back-end with a fresh identity of the games player.</summary>
    private void Games_sign_in(Action<GamesLogin> onSuccess, Action<ApiError> onError)
    {
        if (Client is null || Games is null) { onError(new ApiError(0, "no games service")); return; }
        var client = Client;
        Games.Identity(identity => client.GamesSignIn(identity, onSuccess, onError), onError);
    }

    private void Games_register(Action<string, string> onSuccess, Action<ApiError> onError)
    {
        if (Client is null || Games is null) { onError(new ApiError(0, "no games service")); return; }
        var client = Client;
        string username = Random9();
        string display = "User_" + RandomNumberGenerator.GetInt32(1000000, 9999999).ToString(CultureInfo.InvariantCulture);
        Games.Identity(identity => client.GamesRegister(identity, username, display, email => onSuccess(email, username), onError), onError);
    }

    // ---------------- sign-in choice ----------------

    /// <summary>The games-service button: sign in to the service when needed, then to its account, made on first use.</summary>
    public void GameService_Login()
    {
        if (Client is null || Games is null || is_Login) return;
        LoginPaenl_reload(LoginMode.Loading);
        if (!Games.is_Authenticated)
        {
            Games.Authenticate(ok =>
            {
                if (ok) GameService_Login();
                else
                {
                    UI_Alert(GameService_Fail_text);
                    LoginPaenl_reload(LoginMode.Login);
                }
            });
            return;
        }
        Games_sign_in(login =>
        {
            My_Email = login.Email;
            My_passward = "";
            Logged_in(login.Login);
        }, _ => GameService_Register());
    }

    /// <summary>Creates the games player's account, then signs in 0.4 seconds later.</summary>
    public void GameService_Register()
    {
        LoginPaenl_reload(LoginMode.Loading);
        Games_register((email, username) =>
        {
            My_nickname = username;
            My_Email = email;
            My_passward = "";
            Write_account_file();
            Invoke(Account_Login, Login_Delay);
        }, _ =>
        {
            LoginPaenl_reload(LoginMode.Login);
            Alert("알람/회원가입 실패");
        });
    }

    // ---------------- linking from the settings ----------------

    /// <summary>When the settings panel shows: the link button for a guest, the linked mark for a games account.</summary>
    public void Setting_panel_reload()
    {
        bool linked = is_GameServiceLogin();
        if (GameService_Connect_Btn is not null) GameService_Connect_Btn.Interactable = !linked && is_Login;
        Connected_obj?.SetActive(linked);
    }

    /// <summary>The settings button: links this guest's progress to the games service.</summary>
    public void GameService_Connect()
    {
        if (is_GameServiceLogin() || !is_Login || Games is null || Busy_linking) return;
        if (Games.is_Authenticated) { CheckAccountExists(); return; }
        Games.Authenticate(ok =>
        {
            if (ok) CheckAccountExists();
            else UI_Alert(GameService_Fail_text);
        });
    }

    /// <summary>True while the linking busy cover shows.</summary>
    public bool Busy_linking => GameServiceConnect_Loading_obj?.ActiveSelf ?? _busy;
    private bool _busy;

    private void Busy(bool on)
    {
        _busy = on;
        GameServiceConnect_Loading_obj?.SetActive(on);
    }

    public void CheckAccountExists()
    {
        Busy(true);
        if (Client is null || Games is null) { Busy(false); return; }
        var client = Client;
        void Missing()
        {
            Debug(Account_missing_log);
            GameService_Register_Connect();
        }
        Games.Identity(identity => client.GamesAccountExists(identity, exists =>
        {
            if (exists)
            {
                Debug(Account_exists_log);
                GameService_Login_Connect();
            }
            else Missing();
        }, _ => Missing()), _ => Missing());
    }

    public void GameService_Register_Connect()
    {
        Busy(true);
        Games_register((email, username) =>
        {
            My_nickname = username;
            _link_email = email;
            Invoke(Account_Login_Connect, Connect_Delay);
        }, _ =>
        {
            Busy(false);
            Alert("알람/회원가입 실패");
        });
    }

    /// <summary>Signs in to the games account and writes this device's progress into it, then quits.</summary>
    public void Account_Login_Connect()
    {
        Games_sign_in(login =>
        {
            Busy(false);
            My_Email = login.Email;
            My_passward = "";
            loggedInPlayerId = login.Login.PlayerId;
            Write_account_file();
            _link_write = true;
            var ui = Scene.Instance<UI_manager>();
            if (ui is not null) ui.GameExit();
            else SaveJsonToServer(true);
        }, _ =>
        {
            Busy(false);
            Alert("알람/로그인 실패");
        });
    }

    /// <summary>The games account exists: sign in to it (writes stop) and show both progresses.</summary>
    public void GameService_Login_Connect()
    {
        Games_sign_in(login =>
        {
            Dontsave = true;
            _link_email = login.Email;
            loggedInPlayerId = login.Login.PlayerId;
            GetUserData_Connect();
        }, _ =>
        {
            Busy(false);
            Alert("알람/로그인 실패");
        });
    }

    public void GetUserData_Connect()
    {
        AccountInform_Panel?.Device_reload(Scene);
        if (Client is null) { GetDataError_Connect(); return; }
        Client.GetUserData(data =>
        {
            SaveData? shown = null;
            foreach (var key in data.Keys.Where(k => k.Contains(SaveData.Key, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal))
                shown = SaveData.Parse(data[key].Value, new SaveData(), new List<string>()) ?? shown;
            // An account with no record yet holds a new player's progress: the choice is shown all the same.
            Busy(false);
            Account_Inform_reload(shown ?? new SaveData());
        }, _ => GetDataError_Connect());
    }

    private void GetDataError_Connect()
    {
        Busy(false);
        LoginPaenl_reload(LoginMode.Login);
        Alert("알람/서버연결 실패");
    }

    /// <summary>Shows the choice panel with the games account's stored progress (shown, never applied).</summary>
    public void Account_Inform_reload(SaveData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Shown_account_record = data;
        AccountInform_Panel?.Account_reload(data);
        AccountInform_Panel?.SceneObject.SetActive(true);
    }

    /// <summary>The record the choice panel shows for the games account (tests look at it).</summary>
    public SaveData? Shown_account_record { get; private set; }

    /// <summary>Choice: the games account's progress wins. The account file points at it and the game quits without saving.</summary>
    public void Origin_Connect()
    {
        if (_link_email.Length == 0) return;
        My_Email = _link_email;
        My_passward = "";
        Write_account_file();
        AppLifetime.Of(Scene).Quit();
    }

    /// <summary>Choice: this device's progress wins. It is written into the games account, then the game quits.</summary>
    public void Now_Connect()
    {
        if (_link_email.Length == 0) return;
        Busy(true);
        Account_Login_Connect();
    }

    /// <summary>Whether a record write would land in an account the player has not chosen to overwrite.</summary>
    private bool Writes_held => Dontsave && !_link_write;
}
