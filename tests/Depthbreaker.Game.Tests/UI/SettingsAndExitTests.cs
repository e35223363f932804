/*
 * Covers the settings panel, the stored preferences and the exit flow in a small scene without a
 * mine. Build publishes the preferences and, if given, a fake session that stands for the server,
 * network and chat services, and then loads the scene so that the components find them. Tests
 * press the same methods the buttons call and check active objects, the preferences file, recorded
 * saves or the quit request. A restart is played by building a second scene on the same
 * preferences path.
 */
using Depthbreaker.Engine;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Tests.UI;

public class SettingsAndExitTests : IDisposable
{
    /// <summary>
    /// Only the path is made here. The restart test depends on Preferences creating the folder
    /// itself when it first writes.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "db-shell-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    private string PrefsPath => Path.Combine(_dir, Preferences.FileName);

    /// <summary>
    /// Records calls and answers nothing, so a test decides how a save ends by calling the
    /// follow-up method itself. Channel starts at -1, which no language index uses, to tell "not
    /// called" from channel 0.
    /// </summary>
    private sealed class Session : IServerSession, INetworkReachability, IChatChannel
    {
        public bool is_Login { get; set; }
        public string My_nickname => "miner";
        public bool IsReachable { get; set; } = true;
        public readonly List<bool> Saves = new();
        public int Channel = -1;
        public void SaveJsonToServer(bool Exit) => Saves.Add(Exit);
        public void Channer_reload(int languageNum) => Channel = languageNum;
    }

    /// <summary>
    /// Without a session no service is published, which the settings treat as not signed in.
    /// Language and preferences are set before Load because Setting reads them as it starts.
    /// </summary>
    private static (Scene scene, Setting setting, UI_manager ui, SceneObject[] faces) Build(string? prefsPath, string language = "English", Session? session = null)
    {
        var scene = new Scene();
        scene.Localization.CurrentLanguage = language;
        scene.Publish(new Preferences(prefsPath));
        if (session is not null)
        {
            scene.Publish<IServerSession>(session);
            scene.Publish<INetworkReachability>(session);
            scene.Publish<IChatChannel>(session);
        }
        var alerts = scene.CreateObject("alerts");
        var ring = Enumerable.Range(0, 2).Select(i =>
        {
            var o = scene.CreateObject("alert" + i, alerts, active: false);
            o.AddComponent<Alert>();
            return o;
        }).ToArray();
        // Alerts are taken from this pool slot, and without it no message could be shown.
        scene.CreateObject("pools").AddComponent<Polling_manager>().Polling_List[(int)Objects_Type.Alert] =
            new Polling_manager.Object_struct { Objects = ring };
        var ui = scene.CreateObject("ui").AddComponent<UI_manager>(u =>
        {
            u.Loading_Panel = scene.CreateObject("loading", active: false);
            u.Exit_Panel = scene.CreateObject("exit", active: false);
        });
        // The order matters to the tests: text, on and off objects for damage at 0 to 2, then the
        // same for gold at 3 to 5.
        var faces = Enumerable.Range(0, 6).Select(i => scene.CreateObject("face" + i)).ToArray();
        var setting = scene.CreateObject("setting").AddComponent<Setting>(s =>
        {
            s.DmgTxt_obj = faces[0]; s.DmgOn_obj = faces[1]; s.DmgOff_obj = faces[2];
            s.GoldTxt_obj = faces[3]; s.GoldOn_obj = faces[4]; s.GoldOff_obj = faces[5];
            s.KR_Banner = scene.CreateObject("kr"); s.EN_Banner = scene.CreateObject("en");
            s.ZH_Banner = scene.CreateObject("zh"); s.JA_Banner = scene.CreateObject("ja");
        });
        scene.Load();
        scene.Step(1f / 60f);
        return (scene, setting, ui, faces);
    }

    /// <summary>
    /// Takes the last child as the one in front and requires it to be active, so the text of a
    /// hidden alert cannot pass for a shown message.
    /// </summary>
    private static string Front_alert(Scene scene)
    {
        var t = scene.Find("alerts")!.Transform;
        var front = t.GetChild(t.ChildCount - 1).SceneObject;
        Assert.True(front.ActiveSelf);
        return front.GetComponent<Alert>()!.Message;
    }

    /// <summary>
    /// Portuguese has its own index 4 but shares the English banner, and an unknown language falls
    /// back to index 0 with the Korean banner.
    /// </summary>
    [Theory]
    [InlineData("Portuguese", 4, "en", 4)]
    [InlineData("Japanese", 3, "ja", 3)]
    [InlineData("Chinese", 2, "zh", 2)]
    [InlineData("Korean", 0, "kr", 0)]
    [InlineData("Klingon", 0, "kr", 0)]
    public void Language_index_picks_the_banner_and_the_chat_channel(string language, int index, string banner, int channel)
    {
        var session = new Session();
        var (scene, setting, _, _) = Build(null, language, session);
        Assert.Equal(index, setting.LanguageNum);
        foreach (var b in new[] { "kr", "en", "zh", "ja" }) Assert.Equal(b == banner, scene.Find(b)!.ActiveSelf);
        Assert.Equal(channel, session.Channel);
    }

    [Fact]
    public void Two_taps_on_a_number_switch_restore_all_three_objects()
    {
        var (_, setting, _, f) = Build(null);
        bool[] Faces() => f.Select(o => o.ActiveSelf).ToArray();
        var first = Faces();
        // With numbers on, the text and off objects are active and the on object is not. A click
        // flips all three, and the damage and gold groups change independently.
        Assert.Equal(new[] { true, false, true, true, false, true }, first);
        setting.Dmg_Btn_Click();
        Assert.Equal(new[] { false, true, false, true, false, true }, Faces());
        setting.Dmg_Btn_Click();
        Assert.Equal(first, Faces());
        setting.Gold_Btn_Click();
        Assert.Equal(new[] { true, false, true, false, true, false }, Faces());
    }

    [Fact]
    public void Options_and_the_chosen_language_survive_a_restart()
    {
        var (scene, setting, _, _) = Build(PrefsPath);
        setting.SFX_value = 0.25f;
        setting.Gold_Btn_Click();
        // Waiting past one second lets the delayed write happen by itself, without an explicit
        // flush.
        scene.RunSeconds(1.2); // written once the change is a second old
        Assert.True(File.Exists(PrefsPath));
        // The panel is given a short code, while the file stores the full name: "ja" becomes
        // "Japanese".
        setting.Language_ChangePanel_Open("ja");
        setting.Language_Change();
        Assert.True(AppLifetime.Of(scene).QuitRequested); // not signed in: quits at once
        Assert.Equal("English", scene.Localization.CurrentLanguage); // takes effect on the next start

        var prefs = new Preferences(PrefsPath);
        Assert.Equal("Japanese", prefs.GetString(Preferences.LanguageKey));
        var (_, again, _, faces) = Build(PrefsPath);
        Assert.Equal(0.25f, again.SFX_value);
        Assert.False(again.Gold_bool);
        Assert.False(faces[3].ActiveSelf);
    }

    [Fact]
    public void A_broken_settings_file_is_kept_aside_and_defaults_are_used()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(PrefsPath, "{ not json");
        var prefs = new Preferences(PrefsPath);
        Assert.NotNull(prefs.LastError);
        Assert.Equal(0.7f, prefs.GetFloat(Preferences.SfxKey, 0.7f));
        // The unreadable text is copied to a .bad file before anything is written, so the next
        // flush cannot destroy it.
        Assert.Equal("{ not json", File.ReadAllText(PrefsPath + ".bad"));
        // A failed read must not block later writes: the new value goes to the normal path and can
        // be read back.
        prefs.SetFloat(Preferences.SfxKey, 0.5f);
        Assert.True(prefs.Flush());
        Assert.Equal(0.5f, new Preferences(PrefsPath).GetFloat(Preferences.SfxKey, 0f));
    }

    [Fact]
    public void Unknown_language_code_closes_the_confirmation_without_quitting()
    {
        var (scene, setting, _, _) = Build(null);
        setting.Language_ChangePanel_Open("xx");
        // With nobody signed in, a known code would request a quit at once, so the missing request
        // shows that the unknown code was dropped.
        setting.Language_Change();
        Assert.False(AppLifetime.Of(scene).QuitRequested);
    }

    [Fact]
    public void Signed_in_exit_saves_first_and_a_failed_save_keeps_the_game_running()
    {
        var session = new Session { is_Login = true };
        var (scene, _, ui, _) = Build(null, session: session);
        // No table is loaded in this scene, so the two alert texts are set by hand to tell the
        // messages apart.
        scene.Localization.Set("알람/저장 실패", "English", "Save failed");
        scene.Localization.Set("알람/인터넷연결 실패", "English", "No connection");
        ui.HandleBackPress();
        Assert.True(ui.Exit_Panel!.ActiveSelf);
        ui.GameExit();
        Assert.True(ui.Loading_Panel!.ActiveSelf);
        // Exactly one save, flagged as an exit save, may be sent. The quit has to wait for its
        // outcome, and the loading panel stays up until then.
        Assert.Equal(new[] { true }, session.Saves);
        Assert.False(AppLifetime.Of(scene).QuitRequested);
        ui.GameExit_Fail();
        Assert.False(ui.Loading_Panel.ActiveSelf);
        Assert.Equal("Save failed", Front_alert(scene));
        // The same failure is reported again with the network down, and the message must now name
        // the connection instead of the save.
        session.IsReachable = false;
        ui.GameExit_Fail();
        Assert.Equal("No connection", Front_alert(scene));
    }
}
