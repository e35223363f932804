using System.Globalization;
using System.Security.Cryptography;
using Depthbreaker.Engine;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Mine;
using Depthbreaker.Game.Online.Client;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Online;

/// <summary>
/// The player's account on the back-end: sign-in at start (account file or guest sign-up), the record
/// fetch and load, entering the game, the cloud save every 60 seconds and on exit, and the statistics.
/// Every request result arrives on the game thread through the scene's queue.
/// </summary>
public sealed partial class Server_manager : Component, IServerSession
{
    public const float SaveRepeat_First = 1f;
    public const float SaveRepeat_Rate = 60f;
    public const float Login_Delay = 0.4f;
    public const int Top_count = 50;
    /// <summary>Key the text of a stored record that could not be read in full is copied to before it is overwritten.</summary>
    public const string Unreadable_key = "Unreadable_record";

    public bool is_Login { get; private set; }
    public bool Dontsave;
    public string My_nickname { get; set; } = "";
    public string My_Email = "";
    public string My_passward = "";
    public string loggedInPlayerId = "";
    public bool hasReviewed;

    public Text? NickName_txt;
    public Mine_manager? mine_m;
    public SceneObject? Login_UI, Demo_obj, Mine_obj, Mine_UI;
    public SceneObject? Enter_obj, Error_obj, Loading_obj, Login_obj;
    /// <summary>The games-service button of the sign-in choice.</summary>
    public Button? GameService_Btn;

    public Account_settings Settings = new();
    public BackendClient? Client;
    public a_SaveSystem? SaveSystem;
    /// <summary>The games sign-in service (made by <see cref="Begin"/> when not set).</summary>
    public Games_service? Games;

    /// <summary>Leaderboard data per statistic, indexed by <see cref="Statistic_type"/>.</summary>
    public readonly Statistic_inform[] Statistic_list = new Statistic_inform[6];

    public LoginMode Login_mode { get; private set; } = LoginMode.Login;
    public bool is_Entered { get; private set; }
    public bool is_SaveRepeat { get; private set; }
    /// <summary>True once the stored record was fetched and applied: no record is written before, so a fresh game never replaces it.</summary>
    public bool is_Record_loaded { get; private set; }

    /// <summary>Raised when the stored record has been applied and the enter button shows.</summary>
    public event Action? Ready_to_enter;
    /// <summary>Raised after every record write: true when the back-end took it.</summary>
    public event Action<bool>? Saved;
    /// <summary>Raised when both board answers of a statistic submission have been stored.</summary>
    public event Action<Statistic_type>? Statistic_reloaded;

    /// <summary>Problems of the last record load (unreadable keys), for the log.</summary>
    public List<string> Load_problems { get; } = new();

    public static Server_manager instance => Scene.Current.Instance<Server_manager>()
        ?? throw new InvalidOperationException("No Server_manager in the current scene.");

    public Server_manager()
    {
        for (int i = 0; i < Statistic_list.Length; i++) Statistic_list[i] = new Statistic_inform { StatisticName = ((Statistic_type)i).ToString() };
    }

    protected override void Awake()
    {
        Scene.Publish(this);
        Scene.Publish<IServerSession>(this);
        Save_sections.Of(Scene).Add(new Save_step(Save_order.Review, d => d.hasReviewed = hasReviewed, d => hasReviewed = d.hasReviewed));
    }

    protected override void Start()
    {
        mine_m ??= Scene.Instance<Mine_manager>();
        var views = Scene.Instance<Online_views>();
        if (views is null) return;
        AccountInform_Panel ??= views.Link_panel;
        GameServiceConnect_Loading_obj ??= views.Link_busy;
        reviewPanel ??= views.Review_panel;
    }

    // ---------------- start-up ----------------

    /// <summary>Starts the sign-in flow against <paramref name="client"/>: sign-in screen, then the account file.</summary>
    public void Begin(BackendClient client, a_SaveSystem saveSystem)
    {
        Client = client ?? throw new ArgumentNullException(nameof(client));
        SaveSystem = saveSystem ?? throw new ArgumentNullException(nameof(saveSystem));
        Games ??= new Games_service(client, saveSystem.Root);
        if (Scene.Instance<INetworkReachability>() is null) Scene.Publish<INetworkReachability>(new System_reachability(client.BaseAddress));
        if (GameService_Btn is not null) GameService_Btn.Interactable = true;
        Login_reload();
        var file = SaveSystem.Load();
        a_LoadData_Load(file);
    }

    public void Login_reload()
    {
        Login_UI?.SetActive(true);
        Demo_obj?.SetActive(true);
        Mine_obj?.SetActive(false);
        Mine_UI?.SetActive(false);
    }

    public void LoginPaenl_reload(LoginMode mode)
    {
        Login_mode = mode;
        Error_obj?.SetActive(mode == LoginMode.Error);
        Loading_obj?.SetActive(mode == LoginMode.Loading);
        Enter_obj?.SetActive(mode == LoginMode.Enter);
        Login_obj?.SetActive(mode == LoginMode.Login);
    }

    public void a_LoadData_Load(a_SaveData? savedatas)
    {
        // A games-service account has no password: it signs in through the games service.
        if (savedatas is null || (string.IsNullOrEmpty(savedatas.My_passward) && !is_GameServiceLogin(savedatas.My_Email)))
        {
            LoginPaenl_reload(LoginMode.Login);
            return;
        }
        My_Email = savedatas.My_Email;
        My_passward = savedatas.My_passward;
        Account_Login();
    }

    private void Write_account_file() =>
        SaveSystem?.Save(new a_SaveData { My_Email = My_Email, My_passward = My_passward });

    public void Account_Login()
    {
        if (Client is null) return;
        LoginPaenl_reload(LoginMode.Loading);
        void Failed()
        {
            LoginPaenl_reload(LoginMode.Error);
            Alert("알람/로그인 실패");
        }
        if (is_GameServiceLogin())
        {
            Games_sign_in(login => Logged_in(login.Login), _ => Failed());
            return;
        }
        Client.Login(My_Email, My_passward, Logged_in, _ => Failed());
    }

    private void Logged_in(LoginInfo info)
    {
        loggedInPlayerId = info.PlayerId;
        GetPlayerProfile(loggedInPlayerId);
        Server_Logined();
    }

    public void GetPlayerProfile(string playerId) =>
        Client?.GetProfile(playerId, profile => My_nickname = profile.DisplayName, _ => { });

    public void Server_Logined()
    {
        is_Login = true;
        GetUserData();
        Write_account_file();
    }

    public void GetUserData()
    {
        if (Client is null) return;
        // Signed in already, the sign-in choice would lead nowhere (a new guest would leave this account):
        // the error view offers to try again, which signs in and fetches once more.
        Client.GetUserData(Apply_user_data, _ => LoginPaenl_reload(LoginMode.Error));
    }

    private void Apply_user_data(IReadOnlyDictionary<string, UserDataRecord> data)
    {
        Load_problems.Clear();
        var unreadable = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in data.Keys.Where(k => k.Contains(SaveData.Key, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal))
        {
            var problems = new List<string>();
            // Keys missing from an older record keep the state the game has before loading.
            var record = SaveData.Parse(data[key].Value, new SaveData(Scene) { is_Saved = false }, problems);
            if (record is not null) LoadData.Load(Scene, record);
            if (problems.Count > 0)
            {
                unreadable[Unreadable_key] = data[key].Value;
                Load_problems.AddRange(problems.Select(p => key + ": " + p));
            }
        }
        if (unreadable.Count == 0)
        {
            Record_loaded();
            return;
        }
        // What could not be read is kept on the back-end before the first save overwrites the record.
        Alert("알람/불러오기 실패");
        Client!.UpdateUserData(unreadable, UserDataPermission.Private, _ => Record_loaded(), _ => LoginPaenl_reload(LoginMode.Error));
    }

    private void Record_loaded()
    {
        is_Record_loaded = true;
        SaveRepeat_Start();
        LoginPaenl_reload(LoginMode.Enter);
        Ready_to_enter?.Invoke();
    }

    /// <summary>Signs up a new guest account, then signs in with it 0.4 seconds later.</summary>
    public void Register_Guest()
    {
        if (Client is null || Login_mode == LoginMode.Loading || is_Login) return;
        LoginPaenl_reload(LoginMode.Loading);
        string email = Random9() + "@" + Settings.GuestMailDomain;
        string password = Random_password();
        string username = Random9();
        string display = "User_" + RandomNumberGenerator.GetInt32(1000000, 9999999).ToString(CultureInfo.InvariantCulture);
        Client.Register(email, password, username, display, _ =>
        {
            My_nickname = display;
            My_Email = email;
            My_passward = password;
            // Kept at once, so a failed first login does not lose the new account.
            Write_account_file();
            Invoke(Account_Login, Login_Delay);
        }, _ =>
        {
            LoginPaenl_reload(LoginMode.Login);
            Alert("알람/회원가입 실패");
        });
    }

    /// <summary>The enter button: shows the mine and starts the game; nothing before the sign-in and the stored record.</summary>
    public void Game_Enter()
    {
        // Entering before the record is applied would let it land over the game being played.
        if (!is_Login || !is_Record_loaded || is_Entered) return;
        is_Entered = true;
        Login_UI?.SetActive(false);
        Demo_obj?.SetActive(false);
        Mine_obj?.SetActive(true);
        Mine_UI?.SetActive(true);
        mine_m ??= Scene.Instance<Mine_manager>();
        mine_m?.Game_Enter();
        if (NickName_txt is not null) NickName_txt.Value = My_nickname;
        var scores = Stored_scores();
        for (int i = 0; i < SaveData.Contents_count; i++) SavePlayerScore(Statistic_type.InfiniteMine + i, scores[i]);
        Scene.Instance<ISaveDailyCheck>()?.First_reload();
        Scene.Instance<SFX_manager>()?.Play(SFX_type.Transition);
        Scene.Instance<Setting>()?.Player_Logined();
        var tutorial = Scene.Instance<ISaveTutorial>();
        if (tutorial is not null)
        {
            if (tutorial.Tutorial_End) tutorial.Tutorial_Hide();
            else tutorial.Tutorial_Start();
        }
    }

    private int[] Stored_scores()
    {
        var s = Scene.Instance<ISaveContents>()?.MaxScore_list ?? Save_holdings.Of(Scene).Last?.MaxScore_list ?? Array.Empty<int>();
        var a = new int[SaveData.Contents_count];
        for (int i = 0; i < a.Length && i < s.Length; i++) a[i] = s[i];
        return a;
    }

    // ---------------- helpers ----------------

    internal static string Random9() => RandomNumberGenerator.GetInt32(100000000, 999999999).ToString(CultureInfo.InvariantCulture);

    // A guest's password is random per account (24 URL-safe characters from 144 random bits).
    private static string Random_password() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(18)).Replace('+', '-').Replace('/', '_');

    internal void Alert(string term) => UI_Alert(Scene.Localization.Translate(term));

    internal void UI_Alert(string text) => Scene.Instance<UI_manager>()?.Alert(text);
}

/// <summary>
/// One statistic's board as last fetched: the top rows (places counted from 1; the back-end counts its
/// positions from 0) and the player's own place and value (0 until the first answer).
/// </summary>
public sealed class Statistic_inform
{
    public string StatisticName = "";
    public IReadOnlyList<LeaderboardEntry> Global_list = Array.Empty<LeaderboardEntry>();
    public Rank_inform Global_Rank = new();
    /// <summary>The player's own place, from 1; 0 while the player has no row.</summary>
    public int My_rank;
    public int My_score;
    /// <summary>Goes up with every stored answer (views redraw on a change).</summary>
    public int Version;

    public My_Rank_inform My_Rank => new() { Rank = My_rank, Score = My_score };

    /// <summary>Stores a page of the board.</summary>
    public void Set_page(IReadOnlyList<LeaderboardEntry> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        Global_list = rows;
        var page = new Rank_inform { Rank = new int[rows.Count], Nickname = new string[rows.Count], Score = new int[rows.Count] };
        for (int i = 0; i < rows.Count; i++)
        {
            page.Rank[i] = Place_of(rows[i]);
            page.Nickname[i] = rows[i].DisplayName;
            page.Score[i] = rows[i].Value;
        }
        Global_Rank = page;
        Version++;
    }

    /// <summary>Stores the player's own row.</summary>
    public void Set_own(LeaderboardEntry own)
    {
        My_rank = Place_of(own);
        My_score = own.Value;
        Version++;
    }

    /// <summary>The place of a player on the stored page, or 0 when they are not on it.</summary>
    public int Rank_of(string playerId)
    {
        foreach (var r in Global_list)
            if (string.Equals(r.PlayerId, playerId, StringComparison.Ordinal)) return Place_of(r);
        return 0;
    }

    public static int Place_of(LeaderboardEntry row) => row.Position < 0 ? 0 : row.Position + 1;
}

/// <summary>One leaderboard page as parallel arrays in board order.</summary>
public sealed class Rank_inform
{
    public int[] Rank = Array.Empty<int>();
    public string[] Nickname = Array.Empty<string>();
    public int[] Score = Array.Empty<int>();
}

/// <summary>The player's own row.</summary>
public struct My_Rank_inform
{
    public int Rank;
    public int Score;
}
