/*
 * Checks signing in through the games service and linking a guest to a games account. All worlds
 * of a test share the rig's data folder, so they act as successive starts on one device, with the
 * account file deciding who signs in next. Linking to a new account writes the guest's progress
 * there and quits. Linking to an existing one shows both records and blocks saving until
 * Origin_Connect keeps the account's progress or Now_Connect keeps the device's.
 */
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Tests.Online;

public class GamesSignInTests : IAsyncLifetime
{
    private Online_rig _rig = null!;

    public async Task InitializeAsync() => _rig = await Online_rig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>
    /// Signs in as the button does and returns once the mode has left Loading. A known player is
    /// signed in directly, while a new one is registered first and signed in after a delay.
    /// </summary>
    private static async Task Games_button(GameWorld w)
    {
        var sm = w.Server_manager;
        Test_world.In(w, sm.GameService_Login);
        await Online_rig.Until(w, () => sm.My_Email.Length > 0 || sm.Login_mode == LoginMode.Login, "the games registration");
        // The delay counts in game time, so waiting alone would not end it; the 0.05 s takes the
        // clock just past it.
        w.Scene.RunSeconds(Server_manager.Login_Delay + 0.05);
        await Online_rig.Until(w, () => sm.Login_mode != LoginMode.Loading, "the games sign-in");
    }

    /// <summary>A games account with a record of its own, made on this device before; the account file is then removed.</summary>
    private async Task<Server_manager> Earlier_games_account(int dia, int depth = 0)
    {
        var old = _rig.World();
        await Games_button(old);
        Test_world.In(old, old.Server_manager.Game_Enter);
        old.Gamemanager.Dia = dia;
        old.Mine_manager.MaxMine_Length = depth;
        // The first periodic write comes one second after the record is fetched, so 1.2 s is
        // enough to store the values set above.
        old.Scene.RunSeconds(1.2);
        await Online_rig.Until(old, () => old.Server_manager.Saves_written >= 1, "the games account's first record");
        // With the file gone the next world finds no stored account and can start as a new guest,
        // while the games account stays on the server.
        File.Delete(new a_SaveSystem(_rig.Data).FilePath!);
        return old.Server_manager;
    }

    /// <summary>A new guest on this device, entered, asking to link; waits for the choice panel.</summary>
    private async Task<GameWorld> Guest_at_the_choice(int dia)
    {
        var w = _rig.World();
        await Online_rig.Guest(w);
        var sm = w.Server_manager;
        Test_world.In(w, sm.Game_Enter);
        // Set after entering and before linking, so it is the progress the panel shows for this
        // device.
        w.Gamemanager.Dia = dia;
        Test_world.In(w, sm.GameService_Connect);
        // Linking has several requests and delays; a non-null record means the existing account
        // was found and its data fetched.
        await Online_rig.Until(w, () => sm.Shown_account_record is not null, "the choice panel");
        return w;
    }

    [Fact]
    public async Task A_new_games_player_is_registered_and_the_next_start_signs_in_through_the_service_without_a_password()
    {
        var first = _rig.World();
        await Games_button(first);
        var sm = first.Server_manager;
        Assert.Equal(LoginMode.Enter, sm.Login_mode);
        Assert.True(sm.is_GameServiceLogin());
        Assert.Equal("", sm.My_passward);
        string id = sm.loggedInPlayerId;
        // No password of the games account is kept anywhere on the device.
        var file = new a_SaveSystem(_rig.Data).Load()!;
        Assert.Equal(sm.My_Email, file.My_Email);
        Assert.Equal("", file.My_passward);

        var second = _rig.World();
        await Online_rig.Until(second, () => second.Server_manager.Login_mode == LoginMode.Enter, "the stored games sign-in");
        // The same id shows that the stored sign-in found the account again and did not register
        // another.
        Assert.Equal(id, second.Server_manager.loggedInPlayerId);
        // The settings show the account as linked and offer no link.
        Test_world.In(second, second.Server_manager.Setting_panel_reload);
        Assert.False(second.Server_manager.GameService_Connect_Btn!.Interactable);
        Assert.True(second.Server_manager.Connected_obj!.ActiveSelf);
        Test_world.In(second, second.Server_manager.GameService_Connect);
        // On an account already linked, the request must end without starting anything.
        Assert.False(second.Server_manager.Busy_linking);
    }

    [Fact]
    public async Task Linking_a_guest_to_a_new_games_account_saves_the_progress_there_and_quits()
    {
        var w = _rig.World();
        await Online_rig.Guest(w);
        var sm = w.Server_manager;
        Test_world.In(w, sm.Game_Enter);
        // Kept to show later that linking moved the player to another account.
        string guest = sm.loggedInPlayerId;
        w.Gamemanager.Dia = 777;
        Test_world.In(w, sm.Setting_panel_reload);
        Assert.True(sm.GameService_Connect_Btn!.Interactable);

        Test_world.In(w, sm.GameService_Connect);
        // All three must hold before time moves on: the missing account is logged, no answer is
        // queued, and the delayed login is scheduled. Running the delay earlier would pass before
        // there is a login to fire.
        await Online_rig.Until(w, () => sm.Debug_log.Count > 0 && w.Scene.MainThread.Pending == 0 && sm.IsInvoking(sm.Account_Login_Connect), "the new games account");
        Assert.Equal(new[] { Server_manager.Account_missing_log }, sm.Debug_log);
        w.Scene.RunSeconds(Server_manager.Connect_Delay + 0.05);
        var life = AppLifetime.Of(w.Scene);
        // The quit comes only after the progress is written, so the back-end can be read right
        // after it.
        await Online_rig.Until(w, () => life.QuitRequested, "the exit after linking");
        Assert.False(sm.Busy_linking);
        Assert.True(sm.is_GameServiceLogin());
        Assert.NotEqual(guest, sm.loggedInPlayerId);
        // The account file now names the games account, so the next start signs in there.
        Assert.Equal(sm.My_Email, new a_SaveSystem(_rig.Data).Load()!.My_Email);

        // The games account holds this device's progress.
        var data = await sm.Client!.GetUserDataAsync();
        Assert.Equal(777, SaveData.Parse(data.Value![SaveData.Key].Value)!.Dia);
    }

    [Fact]
    public async Task Linking_to_an_existing_games_account_shows_both_progresses_and_writes_nothing_until_the_choice()
    {
        var games = await Earlier_games_account(4242, 321);
        string gamesEmail = games.My_Email;
        string gamesId = games.loggedInPlayerId;
        var w = await Guest_at_the_choice(5);
        var sm = w.Server_manager;
        // Read from the file and not from the manager, which by now is signed in to the games
        // account.
        string guestEmail = new a_SaveSystem(_rig.Data).Load()!.My_Email;
        // Baseline for the checks below: the count must not move while the choice is open, nor
        // when the account's progress is kept.
        int written = sm.Saves_written;
        Assert.Equal(new[] { Server_manager.Account_exists_log }, sm.Debug_log);
        Assert.True(sm.Dontsave);
        // The session already belongs to the games account, so a save made now would overwrite
        // that account's record; Dontsave prevents it.
        Assert.Equal(gamesId, sm.loggedInPlayerId);
        Assert.True(sm.AccountInform_Panel!.SceneObject.ActiveSelf);
        Assert.False(sm.Busy_linking);
        Assert.Equal(4242, sm.Shown_account_record!.Dia);
        Assert.Equal("<sprite=1> 4242", sm.AccountInform_Panel.Org.Dia!.Value);
        Assert.Equal("<sprite=4> 321m", sm.AccountInform_Panel.Org.MineLength!.Value);
        Assert.Equal("<sprite=1> 5", sm.AccountInform_Panel.Now.Dia!.Value);
        // The record shown is not applied.
        Assert.Equal(5, w.Gamemanager.Dia);

        // Dontsave silences the repeat, a draw's write and leaving the game alike.
        w.Scene.RunSeconds(61);
        Test_world.In(w, () => sm.SaveJsonToServer(false));
        await Online_rig.Until(w, () => w.Scene.MainThread.Pending == 0, "nothing");
        Assert.Equal(written, sm.Saves_written);
        // Until a choice is made the device still belongs to the guest.
        Assert.Equal(guestEmail, new a_SaveSystem(_rig.Data).Load()!.My_Email);

        // Keeping the account's progress: the file points at it and the game quits without a write.
        Test_world.In(w, sm.Origin_Connect);
        Assert.True(AppLifetime.Of(w.Scene).QuitRequested);
        // The quit is requested within the call itself, with no write to wait for.
        Assert.Equal(written, sm.Saves_written);
        Assert.Equal(gamesEmail, new a_SaveSystem(_rig.Data).Load()!.My_Email);
        var data = await sm.Client!.GetUserDataAsync();
        // The guest's 5 never reached the games account.
        Assert.Equal(4242, SaveData.Parse(data.Value![SaveData.Key].Value)!.Dia);
    }

    [Fact]
    public async Task Keeping_this_devices_progress_writes_it_into_the_existing_games_account()
    {
        await Earlier_games_account(4242);
        var w = await Guest_at_the_choice(9);
        var sm = w.Server_manager;
        Test_world.In(w, sm.Now_Connect);
        // Unlike keeping the account's progress, this choice has to store the record first, so the
        // quit arrives later.
        await Online_rig.Until(w, () => AppLifetime.Of(w.Scene).QuitRequested, "the exit write");
        var data = await sm.Client!.GetUserDataAsync();
        Assert.Equal(9, SaveData.Parse(data.Value![SaveData.Key].Value)!.Dia);
        // The guest file has been replaced by one for the games account, recognised here by its
        // mail domain.
        Assert.EndsWith("@" + sm.Settings.GameServiceMailDomain, new a_SaveSystem(_rig.Data).Load()!.My_Email);
    }
}
