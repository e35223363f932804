/*
 * Checks the saved record in both directions: SaveData takes a snapshot of a live world and writes
 * it as JSON, SaveData.Parse reads text back, and LoadData.Load applies the result to a world.
 * Parse can be given a second record that supplies the values the text lacks or spoils, and a list
 * that collects the problems found. The tests need no server. They cover the round trip, the key
 * order, fields that are merely carried along, and text that is damaged or no record at all.
 */
using System.Text.Json;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Online;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Game.Tests.Online;

public class SaveRecordTests
{
    /// <summary>
    /// The zero-length step runs one frame before the tests touch the world, without letting game
    /// time pass.
    /// </summary>
    private static GameWorld World()
    {
        var w = GameWorld.Create(new GameOptions { Seed = 5 });
        w.Step(0f);
        return w;
    }

    /// <summary>
    /// Fills the world with values that mostly differ from one another, so that two swapped fields
    /// would show up in the round trip. It runs inside the world through Test_world.In.
    /// </summary>
    private static void Play_some(GameWorld w) => Test_world.In(w, () =>
    {
        var g = w.Gamemanager;
        g.Gold = BigValue.FromDigits(12345, 40);
        g.Accum_Gold = BigValue.FromDigits(99999, 41);
        g.Ruby = BigValue.FromDigits(321, 3);
        g.Accum_Ruby = BigValue.FromDigits(654, 3);
        g.Dia = 777;
        g.Max_Power = BigValue.FromDigits(5, 60);
        var t = w.Turret_manager;
        t.Turret_list[5].Item_Gasu[2] = 3;
        t.Turret_list[11].Item_Gasu[3] = 1;
        // The button state is set on purpose: it must not reach the record, and the tests check
        // that it is missing from the JSON and off after loading.
        t.Selected_item[1] = new Turret_manager.Item_inform(4, 1)
        {
            Item_Lv = 10, Inforce_Lv = 2, Gold_Price = BigValue.FromDigits(42, 7), Ruby_Price = BigValue.FromDigits(9, 1),
            Upgrade_Btn_Press = true, Upgrade_Btn_Press_cool = 0.5f,
        };
        t.MainTurret_Lv = 50;
        t.MainTurret_InforceLv = 3;
        t.MainGold_Price = BigValue.FromDigits(777, 12);
        t.MainRuby_Price = BigValue.FromDigits(8, 2);
        var m = w.Mine_manager;
        m.Ore_Accum[2] = 9;
        m.Mining_Length = 33;
        m.MaxMine_Length = 40;
        w.Setting.Dmg_bool = false;
        w.Setting.SFX_value = 0.25f;
        w.Setting.BGM_value = 0.5f;
        w.Server_manager.hasReviewed = true;
    });

    [Fact]
    public void A_record_built_from_the_live_game_loads_into_a_fresh_world_as_the_same_state()
    {
        var a = World();
        Play_some(a);
        string json = new SaveData(a.Scene).ToJson();

        var b = World();
        LoadData.Load(b.Scene, SaveData.Parse(json)!);

        // Comparing the whole text also covers the fields that are not checked one by one below,
        // such as prices and relics.
        Assert.Equal(json, new SaveData(b.Scene).ToJson());
        Assert.Equal(BigValue.FromDigits(12345, 40), b.Gamemanager.Gold);
        Assert.Equal(777, b.Gamemanager.Dia);
        Assert.Equal(3, b.Turret_manager.Turret_list[5].Item_Gasu[2]);
        var slot = b.Turret_manager.Selected_item[1];
        Assert.Equal((4, 1, 10, 2), (slot.Turret_num, slot.Star_num, slot.Item_Lv, slot.Inforce_Lv));
        // It was true in the first world; the record does not carry it, so the loaded slot starts
        // with the button released.
        Assert.False(slot.Upgrade_Btn_Press);
        Assert.Equal(50, b.Turret_manager.MainTurret_Lv);
        Assert.Equal((33, 40, 9), (b.Mine_manager.Mining_Length, b.Mine_manager.MaxMine_Length, b.Mine_manager.Ore_Accum[2]));
        Assert.False(b.Setting.Dmg_bool);
        Assert.Equal(0.25f, b.Setting.SFX_value);
        Assert.True(b.Server_manager.hasReviewed);
    }

    [Fact]
    public void The_written_record_has_the_listed_keys_in_order_and_no_button_state()
    {
        var w = World();
        Play_some(w);
        var record = new SaveData(w.Scene);
        using var doc = JsonDocument.Parse(record.ToJson());
        string[] keys =
        [
            "Gold", "Accum_Gold", "Ruby", "Accum_Ruby", "Dia", "Max_Power", "Relic_list", "TurretItem_Gasu", "Selected_item",
            "MainTurret_Lv", "MainTurret_InforceLv", "MainGold_Price", "MainRuby_Price", "MaxScore_list", "Ore_Accum", "Mining_Length",
            "MaxMine_Length", "CheckTime", "Check_Count", "hasReviewed", "is_Saved", "Dmg_bool", "Gold_bool", "SFX_value", "BGM_value",
            "Blocked_list", "Tutorial_End",
        ];
        // Fields of our own (statistics and the like) follow the stored ones.
        Assert.Equal(keys, doc.RootElement.EnumerateObject().Select(p => p.Name).Where(k => !record.Extras.ContainsKey(k)));
        // Skipping the 27 listed keys must leave exactly the extras, in their own order. Adding a
        // stored field therefore means extending the list above at the right place.
        Assert.Equal(record.Extras.Keys, doc.RootElement.EnumerateObject().Select(p => p.Name).Skip(keys.Length));
        // A big value is stored as a digit string and a separate exponent, here 12345 and 40, just
        // as it was passed to FromDigits.
        Assert.Equal("12345", doc.RootElement.GetProperty("Gold").GetProperty("s_digits").GetString());
        Assert.Equal(40, doc.RootElement.GetProperty("Gold").GetProperty("s_exponent").GetInt32());
        Assert.True(doc.RootElement.GetProperty("is_Saved").GetBoolean());
        Assert.Equal(JsonValueKind.Array, doc.RootElement.GetProperty("Blocked_list").ValueKind);
        // With nobody blocked the list is still written, as an empty array and not as null.
        Assert.Equal(0, doc.RootElement.GetProperty("Blocked_list").GetArrayLength());
        Assert.Equal(4, doc.RootElement.GetProperty("MaxScore_list").GetArrayLength());
        var item = doc.RootElement.GetProperty("Selected_item")[1];
        Assert.Equal(["Turret_num", "Star_num", "Item_Lv", "Inforce_Lv", "Gold_Price", "Ruby_Price"], item.EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void Fields_without_an_owner_here_are_written_back_as_loaded()
    {
        // Daily check, content scores, chat and tutorial come back out unchanged, CheckTime to the second.
        const string stored = """
            {"MaxScore_list":[5,6,7,80500],"CheckTime":"2024-03-05 07:08:09","Check_Count":4,"Tutorial_End":true,
             "Blocked_list":["p1","p2"],"Relic_list":[{"Degree":"A","DegreeNum":1,"Relic_informs":[{"Name":"r","Star_Lv":2,"Last_Gasu":3}]}],
             "is_Saved":true}
            """;
        var w = World();
        // The stored text names just a few fields; the record of the current world fills in the
        // others.
        var record = SaveData.Parse(stored, new SaveData(w.Scene))!;
        Assert.Equal(new DateTime(2024, 3, 5, 7, 8, 9), record.CheckTime_return());
        LoadData.Load(w.Scene, record);
        // A new snapshot of the world, not the parsed record, is checked from here on, so the
        // values must have passed through the loaded scene.
        var again = new SaveData(w.Scene);
        Assert.Equal("2024-03-05 07:08:09", again.CheckTime);
        Assert.Equal(new[] { 5, 6, 7, 80500 }, again.MaxScore_list);
        Assert.Equal((4, true), (again.Check_Count, again.Tutorial_End));
        Assert.Equal(new[] { "p1", "p2" }, again.Blocked_list);
        // Relics have an owner: the saved level and copies land on the table's relic at the same place.
        Assert.Equal((2, 3), (again.Relic_list[0].Relic_informs[0].Star_Lv, again.Relic_list[0].Relic_informs[0].Last_Gasu));
    }

    [Fact]
    public void A_record_not_written_by_a_save_leaves_the_settings_alone()
    {
        var w = World();
        Test_world.In(w, () => { w.Setting.Dmg_bool = true; w.Setting.SFX_value = 0.7f; });
        // A missing flag has to act like false. In both rounds the game values 12 and 8 are
        // applied, while the damage setting stays true and the volume stays 0.7 despite the 0.1 in
        // the text.
        foreach (string flag in new[] { "\"is_Saved\":false,", "" })
        {
            var r = SaveData.Parse("{" + flag + "\"Dia\":12,\"Dmg_bool\":false,\"SFX_value\":0.1,\"Mining_Length\":8}", new SaveData(w.Scene))!;
            LoadData.Load(w.Scene, r);
            Assert.Equal((12, 8), (w.Gamemanager.Dia, w.Mine_manager.Mining_Length));
            Assert.True(w.Setting.Dmg_bool);
            Assert.Equal(0.7f, w.Setting.SFX_value);
        }
    }

    /// <summary>
    /// The first three rows are not complete JSON. The last three are valid JSON whose root is an
    /// array, null or a string, and a record has to be an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json {")]
    [InlineData("{\"Gold\":")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    [InlineData("\"text\"")]
    public void Text_that_is_not_a_record_is_refused(string text)
    {
        var problems = new List<string>();
        // No fallback record is passed, and the refusal must come with a reported problem, not
        // just a null.
        Assert.Null(SaveData.Parse(text, null, problems));
        Assert.NotEmpty(problems);
    }

    [Fact]
    public void A_damaged_record_loads_what_it_can_and_keeps_the_rest_of_the_state()
    {
        var w = World();
        // Both fields are unreadable in the text below ("many" and 1.5), so these live values must
        // survive the load.
        Test_world.In(w, () => { w.Gamemanager.Dia = 50; w.Turret_manager.MainTurret_Lv = 7; });
        var before = new SaveData(w.Scene) { is_Saved = false };
        // The counts are a flat list with four star grades per turret. Entries 0 to 3 are 1, "x",
        // -4 and 1, which read as 1, 0, 0 and 1. The ninth slot then returns turret 0 with star 2,
        // so that turret ends with 1, 0, 1, 1. The list is also far longer than needed.
        string gasu = string.Join(",", Enumerable.Range(0, 1000).Select(i => i == 1 ? "\"x\"" : i == 2 ? "-4" : "1"));
        string text = "{\"Gold\":{\"s_digits\":\"5\",\"s_exponent\":2},\"Ruby\":\"lots\",\"Dia\":\"many\",\"MainTurret_Lv\":1.5," +
                      "\"Selected_item\":[{\"Turret_num\":99,\"Star_num\":0},{\"Turret_num\":2,\"Star_num\":9},{\"Turret_num\":3,\"Star_num\":1,\"Item_Lv\":-8}," +
                      "{\"Turret_num\":1,\"Star_num\":0},{},{},{},{},{\"Turret_num\":0,\"Star_num\":2}]," +
                      "\"TurretItem_Gasu\":[" + gasu + "],\"Mining_Length\":-5,\"MaxMine_Length\":3,\"Ore_Accum\":[" + string.Join(",", Enumerable.Range(0, 500)) + "]," +
                      "\"Max_Power\":{\"s_digits\":\"-9\",\"s_exponent\":3},\"CheckTime\":\"yesterday\",\"Unknown\":{\"deep\":[1,{\"x\":2}]}}";
        var problems = new List<string>();
        var r = SaveData.Parse(text, before, problems);
        // Unlike text that is no record, damaged fields give both a usable record and a list of
        // problems.
        Assert.NotNull(r);
        Assert.NotEmpty(problems);
        LoadData.Load(w.Scene, r!);

        var t = w.Turret_manager;
        Assert.Equal(BigValue.FromDigits(5, 2), w.Gamemanager.Gold);
        Assert.Equal(50, w.Gamemanager.Dia);
        Assert.Equal(7, t.MainTurret_Lv);
        Assert.True(w.Gamemanager.Max_Power.Sign >= 0);
        // Turret 99 in the first slot and star 9 in the second do not exist, so both slots end up
        // empty, marked by -1.
        Assert.Equal(-1, t.Selected_item[0].Turret_num);
        Assert.Equal(-1, t.Selected_item[1].Turret_num);
        // The turret itself is valid, so the slot is kept and just the level of -8 is raised to 0.
        Assert.Equal((3, 0), (t.Selected_item[2].Turret_num, t.Selected_item[2].Item_Lv));
        Assert.Equal(t.Turrets.Length, t.Selected_item.Length);
        // The ninth slot does not exist: its turret goes back to the collection.
        // Unreadable and negative counts read as 0; the ninth slot does not exist, so its turret goes back to the collection.
        Assert.Equal(new[] { 1, 0, 1, 1 }, t.Turret_list[0].Item_Gasu);
        // The negative length becomes 0, while the valid maximum of 3 next to it is kept.
        Assert.Equal((0, 3), (w.Mine_manager.Mining_Length, w.Mine_manager.MaxMine_Length));
        // The text holds 500 ore counts; the array is cut to the number of ore kinds.
        Assert.Equal(Depthbreaker.Game.Mine.Ore.Kinds, w.Mine_manager.Ore_Accum.Length);
        // "yesterday" is no readable time, so the time from the fallback record remains.
        Assert.Equal(before.CheckTime, new SaveData(w.Scene).CheckTime);
        // What was loaded is written back in the sound form.
        Assert.NotNull(SaveData.Parse(new SaveData(w.Scene).ToJson()));
    }
}
