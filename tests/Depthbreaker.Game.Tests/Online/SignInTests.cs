/*
 * Follows the sign-in flow from the first guest registration to later starts, against a live local
 * back-end. Worlds made by one rig share a data folder, so the account file written by one world
 * decides how the next begins: with the sign-in choice or straight in loading. A test then waits
 * with Online_rig.Until for the mode to leave Loading and checks whether it became Enter, Error or
 * Login. Other tests cover the stored record, which has to be fetched and applied before Enter is
 * reached.
 */
using System.Text.Json;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Online.Client;

namespace Depthbreaker.Game.Tests.Online;

public class SignInTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body. xUnit creates a new
    /// instance of the class for each test, so each one gets its own server and folder.
    /// </summary>
    private Online_rig _rig = null!;

    public async Task InitializeAsync() => _rig = await Online_rig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public async Task A_guest_signs_up_once_and_the_next_start_signs_in_with_the_account_file()
    {
        var first = _rig.World();
        var sm = first.Server_manager;
        // No account file: the sign-in choice, nothing sent.
        Assert.Equal(LoginMode.Login, sm.Login_mode);
        Assert.True(first.Login_UI.ActiveSelf);
        Assert.False(sm.is_Login);
        Assert.True(first.GameService_button.Interactable);
        // Entering before a sign-in must have no effect.
        Test_world.In(first, sm.Game_Enter);
        Assert.False(sm.is_Entered);

        await Online_rig.Guest(first);
        Assert.True(sm.is_Login);
        Assert.EndsWith("@" + sm.Settings.GuestMailDomain, sm.My_Email);
        Assert.StartsWith("User_", sm.My_nickname);
        // Kept to show later that the second start reaches the same account and does not register
        // another guest.
        string id = sm.loggedInPlayerId;
        Assert.NotEmpty(id);

        // The account file keeps the e-mail only; the password sits in a file only the user can read.
        var files = new a_SaveSystem(_rig.Data);
        using (var doc = JsonDocument.Parse(File.ReadAllText(files.FilePath!)))
        {
            Assert.Equal(sm.My_Email, doc.RootElement.GetProperty("My_Email").GetString());
            Assert.Equal("", doc.RootElement.GetProperty("My_passward").GetString());
        }
        Assert.DoesNotContain(sm.My_passward, File.ReadAllText(files.FilePath!));
        // Unix file modes do not exist on Windows, so the check is left out there. Elsewhere the
        // credential file must be readable and writable by its owner and nobody else.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(files.CredentialPath!));

        Test_world.In(first, sm.Game_Enter);
        Assert.True(sm.is_Entered);
        Assert.False(first.Login_UI.ActiveSelf);
        Assert.True(first.Gamemanager.is_gaming);

        // The next start goes straight to loading and the enter button with the same account.
        var second = _rig.World();
        // World has already called Begin, which found the account file and went to Loading without
        // offering the choice.
        Assert.Equal(LoginMode.Loading, second.Server_manager.Login_mode);
        await Online_rig.Until(second, () => second.Server_manager.Login_mode != LoginMode.Loading, "the sign-in");
        Assert.Equal(LoginMode.Enter, second.Server_manager.Login_mode);
        Assert.Equal(id, second.Server_manager.loggedInPlayerId);
        // The nickname is waited for separately, since reaching Enter does not by itself show that
        // the profile has arrived.
        await Online_rig.Until(second, () => second.Server_manager.My_nickname.Length > 0, "the profile");
        Assert.Equal(sm.My_nickname, second.Server_manager.My_nickname);
    }

    [Fact]
    public async Task An_old_account_file_with_a_clear_password_still_signs_in_and_the_password_moves_out()
    {
        // The observer registers the account straight on the server, so no game world writes an
        // account file of its own first.
        var observer = await _rig.ObserverAsync();
        string email = "legacy" + Guid.NewGuid().ToString("N")[..8] + "@guest.depthbreaker.local";
        Assert.True((await observer.RegisterAsync(email, "123456789", "legacy1", "User_1234567")).IsSuccess);
        var files = new a_SaveSystem(_rig.Data);
        Directory.CreateDirectory(files.SavePath!);
        File.WriteAllText(files.FilePath!, JsonSerializer.Serialize(new a_SaveData { My_Email = email, My_passward = "123456789" }));

        var w = _rig.World();
        await Online_rig.Until(w, () => w.Server_manager.Login_mode != LoginMode.Loading, "the sign-in");
        Assert.Equal(LoginMode.Enter, w.Server_manager.Login_mode);
        Assert.DoesNotContain("123456789", File.ReadAllText(files.FilePath!));
        // Load must still return the password although the account file no longer holds it, so
        // callers do not notice the move.
        Assert.Equal("123456789", files.Load()!.My_passward);
    }

    [Fact]
    public async Task A_refused_sign_in_shows_the_error_view_and_leaves_the_account_file()
    {
        var files = new a_SaveSystem(_rig.Data);
        // The account was never registered, so the server refuses the sign-in.
        Assert.True(files.Save(new a_SaveData { My_Email = "nobody@guest.depthbreaker.local", My_passward = "wrong-password" }));
        string before = File.ReadAllText(files.FilePath!);

        var w = _rig.World();
        await Online_rig.Until(w, () => w.Server_manager.Login_mode != LoginMode.Loading, "the refusal");
        Assert.Equal(LoginMode.Error, w.Server_manager.Login_mode);
        Assert.False(w.Server_manager.is_Login);
        Assert.Contains(w.Scene.Localization.Translate("알람/로그인 실패"), Online_rig.Alerts(w));
        // A refusal must not erase or rewrite the stored account.
        Assert.Equal(before, File.ReadAllText(files.FilePath!));
    }

    [Fact]
    public async Task The_stored_record_is_applied_before_the_enter_button_and_an_unreadable_one_is_kept_aside()
    {
        var first = _rig.World();
        await Online_rig.Guest(first);
        Test_world.In(first, () =>
        {
            first.Gamemanager.Gold = BigValue.FromDigits(4242, 10);
            first.Mine_manager.MaxMine_Length = 77;
            first.Server_manager.SaveJsonToServer(false);
        });
        await Online_rig.Until(first, () => first.Server_manager.Saves_written == 1, "the write");

        var second = _rig.World();
        await Online_rig.Until(second, () => second.Server_manager.Login_mode == LoginMode.Enter, "the sign-in");
        // Checked as soon as Enter is seen, with no further step in between, so the record must
        // have been applied by then.
        Assert.Equal(BigValue.FromDigits(4242, 10), second.Gamemanager.Gold);
        Assert.Equal(77, second.Mine_manager.MaxMine_Length);

        // A record that cannot be read in full: what can be read is applied and the original text is kept.
        const string broken = "{\"Dia\":31,\"Gold\":\"garbage\"}";
        bool stored = false;
        // Writes the text directly under the record's key, past SaveData, which would not produce
        // such a record itself.
        Test_world.In(second, () => second.Server_manager.Bool_SetUserData(new Dictionary<string, string> { ["DataContent"] = broken }, ok => stored = ok));
        await Online_rig.Until(second, () => stored, "the broken write");
        var third = _rig.World();
        // Waiting for either end state lets a wrong Error fail at the next check instead of
        // running into the timeout.
        await Online_rig.Until(third, () => third.Server_manager.Login_mode is LoginMode.Enter or LoginMode.Error, "the sign-in");
        Assert.Equal(LoginMode.Enter, third.Server_manager.Login_mode);
        Assert.Equal(31, third.Gamemanager.Dia);
        Assert.Contains(third.Scene.Localization.Translate("알람/불러오기 실패"), Online_rig.Alerts(third));
        var client = third.Server_manager.Client!;
        var data = await client.GetUserDataAsync();
        Assert.Equal(broken, data.Value![Server_manager.Unreadable_key].Value);

        // Not JSON at all: nothing applied, still enters, the text kept.
        Test_world.In(third, () => third.Server_manager.Bool_SetUserData(new Dictionary<string, string> { ["DataContent"] = "not json {" }, ok => stored = !ok));
        await Online_rig.Until(third, () => !stored, "the second broken write");
        var fourth = _rig.World();
        await Online_rig.Until(fourth, () => fourth.Server_manager.Login_mode is LoginMode.Enter or LoginMode.Error, "the sign-in");
        Assert.Equal(LoginMode.Enter, fourth.Server_manager.Login_mode);
        // The second unreadable text has replaced the first one under the same key.
        Assert.Equal("not json {", (await client.GetUserDataAsync()).Value![Server_manager.Unreadable_key].Value);
    }

    // Refuses the first record fetches it sees, passes everything else to the real server.
    private sealed class Refuse_fetch(int count) : DelegatingHandler(new HttpClientHandler())
    {
        /// <summary>
        /// Refusals still to give. It goes on falling below zero once they are used up, and is
        /// lowered atomically because requests may overlap.
        /// </summary>
        private int _left = count;

        /// <summary>
        /// The counter is tested last, so that requests other than record fetches do not use up a
        /// refusal. With a count of 1, the first fetch lowers it to 0 and gets a 503; the second
        /// lowers it to -1 and reaches the server.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            request.Method == HttpMethod.Get && request.RequestUri!.AbsolutePath.EndsWith("/players/me/data", StringComparison.Ordinal)
                && Interlocked.Decrement(ref _left) >= 0
                ? Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.ServiceUnavailable))
                : base.SendAsync(request, ct);
    }

    [Fact]
    public async Task A_failed_record_fetch_offers_to_try_again_and_the_retry_loads_the_record()
    {
        var first = _rig.World();
        await Online_rig.Guest(first);
        Test_world.In(first, () => { first.Gamemanager.Dia = 55; first.Server_manager.SaveJsonToServer(false); });
        await Online_rig.Until(first, () => first.Server_manager.Saves_written == 1, "the write");

        // Begin is held back because this world needs a client of its own that goes through the
        // refusing handler. The rig does not know that client, so the test disposes it.
        var w = _rig.World(begin: false);
        var sm = w.Server_manager;
        using var http = new HttpClient(new Refuse_fetch(1)) { BaseAddress = new Uri(_rig.Server.Url.TrimEnd('/') + "/") };
        using var client = new BackendClient(http, w.Scene.MainThread);
        Test_world.In(w, () => sm.Begin(client, new a_SaveSystem(_rig.Data)));
        await Online_rig.Until(w, () => sm.Login_mode != LoginMode.Loading, "the failed fetch");
        Assert.Equal(LoginMode.Error, sm.Login_mode);
        // The sign-in itself got through, but without its record the player must not reach Enter.
        Assert.False(sm.is_Record_loaded);

        Test_world.In(w, w.Retry_button.OnClick.Invoke);
        await Online_rig.Until(w, () => sm.Login_mode != LoginMode.Loading, "the second fetch");
        Assert.Equal(LoginMode.Enter, sm.Login_mode);
        // The 55 was saved by the first world, so it can only have come from the record fetched on
        // the retry.
        Assert.Equal(55, w.Gamemanager.Dia);
    }

    [Fact]
    public async Task A_failed_guest_registration_returns_to_the_choice_with_an_alert()
    {
        var w = _rig.World();
        // The server stops after the world has started its flow, so the registration is the
        // request that fails.
        await _rig.StopServerAsync();
        Test_world.In(w, w.Server_manager.Register_Guest);
        await Online_rig.Until(w, () => w.Server_manager.Login_mode != LoginMode.Loading, "the refusal");
        Assert.Equal(LoginMode.Login, w.Server_manager.Login_mode);
        Assert.Contains(w.Scene.Localization.Translate("알람/회원가입 실패"), Online_rig.Alerts(w));
        // No account file may be left behind, or the next start would try to sign in with an
        // account that does not exist.
        Assert.False(File.Exists(new a_SaveSystem(_rig.Data).FilePath));
    }
}
