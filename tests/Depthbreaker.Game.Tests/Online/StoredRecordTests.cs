/*
 * Loads a stored JSON record from the test output folder and checks that it survives reading and
 * writing. The shortest path is SaveData.Parse followed by ToJson. The longer one creates a world,
 * steps it once, applies the parsed record with LoadData.Load and collects the state again with a
 * new SaveData on the same scene. Extras holds keys outside the known set, and the tests check
 * that these are kept and come last.
 */
using System.Text.Json;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Online;

namespace Depthbreaker.Game.Tests.Online;

/// <summary>A record as the game stored it before the save sections: it must keep loading, key for key.</summary>
public class StoredRecordTests
{
    private static string Fixture() => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Online", "Fixtures", "record_2026_12.json"));

    /// <summary>
    /// Properties are enumerated in document order, so comparing two of these lists checks the
    /// order of the keys as well as their presence. ToList copies the names out before the document
    /// is disposed at the end of the method.
    /// </summary>
    private static List<string> Keys(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
    }

    [Fact]
    public void The_stored_record_parses_and_writes_back_byte_for_byte()
    {
        string json = Fixture();
        var problems = new List<string>();
        var d = SaveData.Parse(json, problems: problems)!;
        Assert.Empty(problems);
        Assert.Empty(d.Extras);
        // The whole text is compared, so spacing, key order and number format have to match too,
        // not only the values.
        Assert.Equal(json, d.ToJson());
    }

    [Fact]
    public void The_stored_record_loads_into_every_owner_and_a_new_save_keeps_its_keys_in_order()
    {
        string json = Fixture();
        var w = GameWorld.Create(new GameOptions { Seed = 5 });
        w.Step(0f);
        LoadData.Load(w.Scene, SaveData.Parse(json)!);

        Assert.Equal(BigValue.FromDigits(12345, 40), w.Gamemanager.Gold);
        Assert.Equal(777, w.Gamemanager.Dia);
        Assert.Equal(3, w.Turret_manager.Turret_list[5].Item_Gasu[2]);
        Assert.Equal(4, w.Turret_manager.Selected_item[1].Turret_num);
        Assert.Equal(10, w.Turret_manager.Selected_item[1].Item_Lv);
        Assert.Equal(50, w.Turret_manager.MainTurret_Lv);
        Assert.Equal(BigValue.FromDigits(777, 12), w.Turret_manager.MainGold_Price);
        Assert.Equal(9, w.Mine_manager.Ore_Accum[2]);
        Assert.Equal(33, w.Mine_manager.Mining_Length);
        Assert.Equal(40, w.Mine_manager.MaxMine_Length);
        Assert.False(w.Setting.Dmg_bool);
        Assert.Equal(0.25f, w.Setting.SFX_value);
        Assert.True(w.Server_manager.hasReviewed);

        var again = new SaveData(w.Scene);
        // A new save may add keys that the old record lacks. They sit in Extras and are filtered
        // out here, which leaves the stored keys to be compared one by one in their order.
        Assert.Equal(Keys(json), Keys(again.ToJson()).Where(k => !again.Extras.ContainsKey(k)));
        // Owners this world lacks keep what the record held.
        Assert.Equal(new[] { 12, 340, 5, 123450 }, again.MaxScore_list);
        Assert.Equal("2026-12-23 08:15:00", again.CheckTime);
        Assert.Equal(new[] { "123456789" }, again.Blocked_list);
        Assert.True(again.Tutorial_End);
    }

    [Fact]
    public void Keys_of_our_own_travel_after_the_stored_ones_and_unknown_keys_survive_a_save()
    {
        var d = SaveData.Parse(Fixture())!;
        d.Extras["Future_field"] = "[{\"t\":1}]";
        string json = d.ToJson();
        Assert.Equal("Future_field", Keys(json)[^1]);

        // A build that does not know the key keeps it through a load and a save.
        var w = GameWorld.Create(new GameOptions { Seed = 5, BuildInterface = false });
        // The load runs here without an interface, so keeping an unknown key must not depend on
        // any screen being built.
        w.Step(0f);
        LoadData.Load(w.Scene, SaveData.Parse(json)!);
        var again = new SaveData(w.Scene);
        Assert.Equal("[{\"t\":1}]", again.Extras["Future_field"]);
    }
}
