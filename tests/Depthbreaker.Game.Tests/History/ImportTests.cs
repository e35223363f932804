/*
 * Checks what happens to imported save text before it may touch the game. Hostile supplies texts
 * that must be refused, built with Packed or Packed_bytes where the outer format has to be right
 * and the content wrong. The theory pastes each one into the history screen and compares the whole
 * save before and after. The second test follows a good export through the file import, up to the
 * point where applying it needs a sign-in.
 */
using System.IO.Compression;
using System.Text;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.History;
using Depthbreaker.Game.Online;

namespace Depthbreaker.Game.Tests.History;

public class ImportTests
{
    /// <summary>
    /// Wraps the text as a real export, so a refusal must come from the JSON inside.
    /// </summary>
    private static string Packed(string json) => Save_transfer.Export(json);

    /// <summary>
    /// Builds the export format by hand, prefix plus base64 of deflated data, so that content which
    /// is no valid text can be packed too.
    /// </summary>
    private static string Packed_bytes(byte[] raw)
    {
        using var m = new MemoryStream();
        // The inner using closes the compressor before ToArray runs; until then its last block is
        // not written and the data would be cut short.
        using (var d = new DeflateStream(m, CompressionLevel.Fastest, leaveOpen: true)) d.Write(raw);
        return Save_transfer.Prefix + Convert.ToBase64String(m.ToArray());
    }

    /// <summary>
    /// The first string names the case in failure messages and the second is the text to import.
    /// The cases stop at different stages: size, prefix, base64, inflating, UTF-8, JSON and value
    /// ranges. Three megabytes of zeros, for example, pack into a short text and exceed the limit
    /// only when inflated.
    /// </summary>
    public static TheoryData<string, string> Hostile() => new()
    {
        { "broken JSON", Packed("{\"Gold\": {\"s_digits\": \"1\",") },
        { "a JSON array", Packed("[1,2,3]") },
        { "an object that is no record", Packed("{\"hello\":1}") },
        { "wrong types", Packed("{\"Gold\":\"lots\",\"Mining_Length\":\"deep\"}") },
        { "a number out of int range", Packed("{\"Gold\":{\"s_digits\":\"1\",\"s_exponent\":0},\"Mining_Length\":99999999999}") },
        { "negative depth", Packed("{\"Gold\":{\"s_digits\":\"1\",\"s_exponent\":0},\"Mining_Length\":-5}") },
        { "negative gold", Packed("{\"Gold\":{\"s_digits\":\"-100\",\"s_exponent\":3},\"Mining_Length\":5}") },
        { "negative levels in an array", Packed("{\"Gold\":{\"s_digits\":\"1\",\"s_exponent\":0},\"Mining_Length\":5,\"TurretItem_Gasu\":[1,-9]}") },
        { "10 MB of text", Save_transfer.Prefix + new string('A', 10 * 1024 * 1024) },
        { "inflating past the record limit", Packed_bytes(new byte[3 * 1024 * 1024]) },
        { "no prefix", "{\"Gold\":{\"s_digits\":\"1\",\"s_exponent\":0},\"Mining_Length\":5}" },
        { "broken base64", Save_transfer.Prefix + "@@not base64@@" },
        { "base64 that is no deflate", Save_transfer.Prefix + Convert.ToBase64String(Encoding.UTF8.GetBytes("plain bytes")) },
        { "invalid UTF-8", Packed_bytes(new byte[] { 0x7b, 0xff, 0xfe, 0x7d }) },
        { "empty", "   " },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_bad_or_hostile_import_is_refused_with_a_message_and_changes_nothing(string what, string text)
    {
        // A new directory name for each case keeps stored files from carrying over.
        var w = GameWorld.Create(new GameOptions { BuildInterface = true, DataDirectory = Path.Combine(Path.GetTempPath(), "depthbreaker-import-" + Guid.NewGuid().ToString("N")) });
        w.Enter_game();
        w.Scene.RunFrames(1);
        Test_world.In(w, () => { w.Gamemanager.Gold = BigValue.FromDigits(4242, 0); w.Mine_manager.Mining_Length = 77; });
        // The full JSON is the baseline, so a change to any saved field would show. No frames run
        // before it is compared, so play cannot alter it.
        string before = Test_world.In(w, () => new SaveData(w.Scene).ToJson());
        var h = w.Part<History_manager>()!;
        var screen = w.Part<History_screen>()!;

        screen.Import_field.Text = text;
        screen.Import_text.OnClick.Invoke();
        Assert.True(h.Pending is null, what);
        Assert.True(h.Message_is_error, what);
        // The refusals share this start of the term; what follows it tells the reason.
        Assert.StartsWith("기록/불가", h.Message_term);
        Assert.False(screen.Confirm_popup.ActiveSelf);
        Assert.NotEqual("", screen.Message.Value);
        Assert.Equal(before, Test_world.In(w, () => new SaveData(w.Scene).ToJson()));
    }

    [Fact]
    public void An_import_shows_values_as_they_would_load_and_offline_nothing_is_applied()
    {
        string data = Path.Combine(Path.GetTempPath(), "depthbreaker-import-" + Guid.NewGuid().ToString("N"));
        try
        {
            var w = GameWorld.Create(new GameOptions { BuildInterface = true, DataDirectory = data });
            w.Scene.Localization.CurrentLanguage = "English";
            w.Enter_game();
            w.Scene.RunFrames(1);
            var h = w.Part<History_manager>()!;
            var screen = w.Part<History_screen>()!;
            // Nothing has been exported to this new directory yet.
            Assert.False(h.Import_file());
            Assert.Equal("기록/파일 없음", h.Message_term);

            Test_world.In(w, () => { w.Gamemanager.Gold = BigValue.FromDigits(5, 3); w.Mine_manager.Mining_Length = 40; });
            screen.Export.OnClick.Invoke();
            Assert.True(File.Exists(h.Last_export_path));
            // Changed after the export, so the file's gold and the game's can be told apart below.
            Test_world.In(w, () => w.Gamemanager.Gold = BigValue.FromDigits(1, 0));

            Assert.True(h.Import_file());
            // The import is only held in Pending here; the game's own gold is still 1.
            Assert.Equal(BigValue.FromDigits(5, 3), h.Pending!.Gold);
            Assert.EndsWith("40m", screen.Chosen.MineLength!.Value);
            // Not signed in: the server cannot keep the record, so nothing is applied.
            screen.Confirm.OnClick.Invoke();
            Assert.Equal("기록/로그인 필요", h.Message_term);
            Assert.Equal(BigValue.FromDigits(1, 0), w.Gamemanager.Gold);

            // An oversized file is refused before it is read.
            File.WriteAllText(Path.Combine(Save_transfer.Folder(data), Save_transfer.File_prefix + "99991231-000000.txt"), new string('A', Save_transfer.Max_text_chars + 1));
            // Drops the import still held from before. The next call picks the file just written,
            // whose name carries a later date than the real export, and that file is one character
            // over the limit.
            h.Cancel();
            Assert.False(h.Import_file());
            Assert.Equal("기록/불가 크기", h.Message_term);
        }
        finally
        {
            // A file still in use must not turn a passed test into a failure.
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
