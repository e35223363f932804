/*
 * Checks save history against a live back-end: listing earlier saves, restoring one, undoing that,
 * and moving a record through an export. Entered signs in and enters the game, Save writes a known
 * depth and gold, Listed reloads the list, and Restore drives the confirmation popup to its end. A
 * chosen record is first held in History_manager.Pending and reaches the game only after Confirm.
 * The tests therefore look at three places: the running game, the screen and the record kept by
 * the server. Each test gets its own rig, because xUnit creates a new class instance for each.
 */
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.History;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Tests.Online;

namespace Depthbreaker.Game.Tests.History;

public class HistoryRestoreTests : IAsyncLifetime
{
    private Online_rig _rig = null!;

    public async Task InitializeAsync() => _rig = await Online_rig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>
    /// Turrets are held so that gold and depth change only when a test sets them.
    /// </summary>
    private async Task<GameWorld> Entered()
    {
        var w = _rig.World();
        w.Scene.Localization.CurrentLanguage = "English";
        await Online_rig.Guest(w);
        Test_world.In(w, w.Server_manager.Game_Enter);
        Test_world.Hold_turrets(w);
        return w;
    }

    /// <summary>
    /// Sets the state and requests the save in one step, with no frame between that could alter the
    /// values. It returns only after the write is counted, so successive calls become separate
    /// entries in a known order.
    /// </summary>
    private static async Task Save(GameWorld w, int depth, long gold)
    {
        var sm = w.Server_manager;
        int before = sm.Saves_written;
        Test_world.In(w, () =>
        {
            w.Gamemanager.Gold = BigValue.FromDigits(gold, 0);
            w.Mine_manager.Mining_Length = depth;
            // The best depth may only grow, even when a test saves a shallower depth.
            w.Mine_manager.MaxMine_Length = Math.Max(w.Mine_manager.MaxMine_Length, depth);
            sm.SaveJsonToServer(false);
        });
        await Online_rig.Until(w, () => sm.Saves_written == before + 1, "the write");
    }

    /// <summary>
    /// Formats gold as the game does in this world, so the expected text follows its notation.
    /// </summary>
    private static string Shown(GameWorld w, long gold) => Test_world.In(w, () => Depthbreaker.Game.Core.Gamemanager.BigValue_change(BigValue.FromDigits(gold, 0)));

    /// <summary>
    /// Waits for the manager to be idle as well as for the count, since the entries could otherwise
    /// still be those of an earlier list.
    /// </summary>
    private static async Task Listed(GameWorld w, History_screen screen, Func<int, bool> count)
    {
        var h = w.Part<History_manager>()!;
        screen.Refresh.OnClick.Invoke();
        await Online_rig.Until(w, () => !h.Busy && count(h.Entries.Count), "the list");
    }

    /// <summary>Presses a row's restore, checks the side-by-side and applies it.</summary>
    private static async Task Restore(GameWorld w, History_screen screen, int row, string nowGold, string chosenGold)
    {
        // The list must already be loaded, and row counts from the newest entry, which is 0.
        var h = w.Part<History_manager>()!;
        screen.Rows[row].Restore.OnClick.Invoke();
        await Online_rig.Until(w, () => h.Pending is not null, "the chosen record");
        Assert.True(screen.Confirm_popup.ActiveSelf);
        Assert.Equal("Restore this save?", screen.Confirm_title.Value);
        // The leading space makes the whole number match; without it, a text ending in 13000 would
        // pass for 3000.
        Assert.EndsWith(" " + nowGold, screen.Now.Gold!.Value);
        Assert.EndsWith(" " + chosenGold, screen.Chosen.Gold!.Value);
        screen.Confirm.OnClick.Invoke();
        // An empty Pending alone does not prove success, so the message term is required too.
        await Online_rig.Until(w, () => !h.Busy && h.Pending is null && h.Message_term == "기록/복원됨", "the restore: " + h.Message_term, 20_000);
        // The list is loaded again after a restore, and callers read h.Entries as soon as this
        // method returns.
        await Online_rig.Until(w, () => !h.Busy, "the list after the restore");
        Assert.False(screen.Confirm_popup.ActiveSelf);
        Assert.Equal("Record applied and saved.", screen.Message.Value);
    }

    [Fact]
    public async Task Ten_saves_a_restore_of_the_third_then_its_undo()
    {
        var w = await Entered();
        // Save i has depth 100 * i and gold 1000 * i, so either number identifies the save.
        for (int i = 1; i <= 10; i++) await Save(w, i * 100, i * 1000);
        var screen = w.Part<History_screen>()!;
        await Listed(w, screen, n => n >= 10);
        var h = w.Part<History_manager>()!;
        // Newest first: index 0 is the tenth save and index 7 is 10 - 7 = the third, at 300.
        Assert.Equal(300, h.Entries[7].Depth);
        Assert.Equal(1000, h.Entries[0].Depth);
        Assert.Contains("300m", screen.Rows[7].Depth.Value);
        Assert.EndsWith(" " + Shown(w, 3000), screen.Rows[7].Gold.Value);
        // The screen has more rows than entries; the last used one is visible and the next is
        // hidden.
        Assert.True(screen.Rows[h.Entries.Count - 1].Object.ActiveSelf);
        Assert.False(screen.Rows[h.Entries.Count].Object.ActiveSelf);

        await Restore(w, screen, 7, Shown(w, 10000), Shown(w, 3000));
        Assert.Equal(BigValue.FromDigits(3000, 0), w.Gamemanager.Gold);
        Assert.Equal(300, w.Mine_manager.Mining_Length);
        // Read back through the client, to show that the server holds the restored record and not
        // just the running game.
        var stored = SaveData.Parse((await w.Server_manager.Client!.GetUserDataAsync()).Value![SaveData.Key].Value)!;
        Assert.Equal(300, stored.Mining_Length);
        Assert.Equal(BigValue.FromDigits(3000, 0), stored.Gold);
        // The restore is the newest entry, the state it replaced the one before.
        Assert.Equal(300, h.Entries[0].Depth);
        Assert.Equal(1000, h.Entries[1].Depth);

        // Undo: restore the entry before the restore.
        await Restore(w, screen, 1, Shown(w, 3000), Shown(w, 10000));
        Assert.Equal(BigValue.FromDigits(10000, 0), w.Gamemanager.Gold);
        Assert.Equal(1000, w.Mine_manager.Mining_Length);
        // The undo is itself saved as a new entry, so history grows and nothing is taken out of
        // it.
        Assert.Equal(1000, h.Entries[0].Depth);
    }

    [Fact]
    public async Task An_export_imported_again_brings_its_record_back_after_the_confirmation()
    {
        var w = await Entered();
        await Save(w, 250, 7000);
        var h = w.Part<History_manager>()!;
        var screen = w.Part<History_screen>()!;
        screen.Export.OnClick.Invoke();
        string text = h.Last_export;
        Assert.StartsWith(Save_transfer.Prefix, text);
        Assert.StartsWith(Path.Combine(_rig.Data, Save_transfer.Folder_name), h.Last_export_path);
        Assert.Equal(text, File.ReadAllText(h.Last_export_path!));
        // No temporary file may be left beside the finished export.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(h.Last_export_path)!, "*.tmp"));

        // Moves the game and the server away from the exported state, so that bringing back 250
        // and 7000 is visible.
        await Save(w, 900, 99000);
        screen.Import_field.Text = text;
        screen.Import_text.OnClick.Invoke();
        // Checked without waiting: an import needs no request to the server before its
        // confirmation is shown.
        Assert.True(screen.Confirm_popup.ActiveSelf);
        Assert.Equal("Import this record?", screen.Confirm_title.Value);
        Assert.EndsWith(" " + Shown(w, 99000), screen.Now.Gold!.Value);
        Assert.EndsWith(" " + Shown(w, 7000), screen.Chosen.Gold!.Value);
        Assert.EndsWith("250m", screen.Chosen.MineLength!.Value);
        // Nothing is applied before the confirmation; a cancel leaves it so.
        Assert.Equal(900, w.Mine_manager.Mining_Length);
        screen.Cancel.OnClick.Invoke();
        Assert.False(screen.Confirm_popup.ActiveSelf);
        Assert.Equal(900, w.Mine_manager.Mining_Length);

        // The same record again, this time read from the exported file.
        screen.Import_file.OnClick.Invoke();
        Assert.NotNull(h.Pending);
        screen.Confirm.OnClick.Invoke();
        await Online_rig.Until(w, () => h.Message_term == "기록/복원됨", "the import: " + h.Message_term);
        Assert.Equal(250, w.Mine_manager.Mining_Length);
        Assert.Equal(BigValue.FromDigits(7000, 0), w.Gamemanager.Gold);
        var stored = SaveData.Parse((await w.Server_manager.Client!.GetUserDataAsync()).Value![SaveData.Key].Value)!;
        Assert.Equal(250, stored.Mining_Length);
    }

    [Fact]
    public async Task A_restore_the_server_cannot_store_changes_nothing()
    {
        var w = await Entered();
        await Save(w, 120, 3000);
        await Save(w, 480, 9000);
        var h = w.Part<History_manager>()!;
        var screen = w.Part<History_screen>()!;
        await Listed(w, screen, n => n >= 2);
        screen.Rows[1].Restore.OnClick.Invoke();
        await Online_rig.Until(w, () => h.Pending is not null, "the chosen record");

        // Stopped only after the chosen record has arrived, so it is the write that fails.
        await _rig.StopServerAsync();
        screen.Confirm.OnClick.Invoke();
        await Online_rig.Until(w, () => !h.Busy, "the refused write");
        Assert.Equal("기록/적용 실패", h.Message_term);
        Assert.Contains("Could not save to the server; nothing was changed.", Online_rig.Alerts(w));
        // The old state is still in place, which means a restore is applied only after the server
        // has stored it.
        Assert.Equal(480, w.Mine_manager.Mining_Length);
        Assert.Equal(BigValue.FromDigits(9000, 0), w.Gamemanager.Gold);
        // Still held: the player may try again or cancel.
        Assert.True(screen.Confirm_popup.ActiveSelf);
    }
}
