/*
 * Checks how Gamemanager pays and spends currency, tracks power, and spreads explosion damage with
 * its floating numbers. A test builds its own world with Test_world.Create and runs calls that
 * spawn or look up scene objects inside Test_world.In. Gold numbers are first gathered in
 * GoldTxt_list and reach the Gold_numbers display on the next world step, while the gold itself is
 * paid at once. Emitted numbers are judged by the change in EmittedTotal and by the newest entry.
 */
using System.Numerics;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.Physics;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Mine;

namespace Depthbreaker.Game.Tests.Core;

public class GamemanagerTests
{
    /// <summary>
    /// The second row works out as 10 × 3 × 120 ÷ 100 = 36.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 30)]
    [InlineData(10, 20, 36)]
    [InlineData(7, 50, 31)] // 7 × 3 × 150 ÷ 100 = 31.5, cut to the quotient's digits
    public void Gold_boost_is_three_times_with_the_relic_percent(int value, int allGold, double expected)
    {
        var w = Test_world.Create();
        w.Relic_manager.All_Gold = allGold;
        // Floor leaves the whole part, so the row for 7 holds whether or not the half survives the
        // division.
        Assert.Equal(expected, Math.Floor(w.Gamemanager.Gold_Buff(value).ToDouble()));
    }

    /// <summary>
    /// The limit is exclusive: 4.9 apart merges into one number, exactly 5.0 gives two.
    /// </summary>
    [Theory]
    [InlineData(4.9f, 1)]
    [InlineData(5.0f, 2)]
    public void Gold_numbers_of_one_frame_merge_within_five_units(float apart, int numbers)
    {
        var w = Test_world.Create();
        var g = w.Gamemanager;
        long before = w.Gold_numbers.EmittedTotal;
        Test_world.In(w, () =>
        {
            // The boost turns 10 into 30 and 20 into 60, so a merged number reads +90, and without
            // merging the later one reads +60.
            g.Get_CakeGold(10, Vector3.Zero);
            g.Get_CakeGold(20, new Vector3(apart, 0, 0));
        });
        Assert.Equal(numbers, g.GoldTxt_list.Count);
        // The step sends the gathered numbers to the display and empties the list, so the list
        // count has to be read before it.
        w.Step(Test_world.Frame);
        Assert.Empty(g.GoldTxt_list);
        Assert.Equal(numbers, w.Gold_numbers.EmittedTotal - before);
        var last = w.Gold_numbers[w.Gold_numbers.Count - 1];
        Assert.Equal(numbers == 1 ? "+90" : "+60", last.Text);
        // Merging affects the display alone; the paid sum is 90 in both rows.
        Assert.Equal(new BigValue(90), g.Gold);
        Assert.Equal(new BigValue(90), g.Accum_Gold);
    }

    [Fact]
    public void Gold_is_paid_with_the_gold_numbers_switched_off()
    {
        var w = Test_world.Create();
        // With the display object inactive nothing is gathered, yet the payment of 10 × 3 must
        // still happen.
        w.Gold_numbers.SceneObject.SetActive(false);
        Test_world.In(w, () => w.Gamemanager.Get_CakeGold(10, Vector3.Zero));
        Assert.Empty(w.Gamemanager.GoldTxt_list);
        Assert.Equal(new BigValue(30), w.Gamemanager.Gold);
    }

    [Fact]
    public void Pure_gains_skip_the_boost_and_losses_are_not_clamped()
    {
        var w = Test_world.Create();
        var g = w.Gamemanager;
        // 1500 gained and 2000 lost leaves -500, while Accum_Gold counts gains alone and stays at
        // 1500. Dia likewise goes from 3 to -2.
        g.Get_PureGold(1500);
        g.Get_PureRuby(20);
        g.Lose_Gold(2000);
        g.Get_Dia(3);
        g.Lose_Dia(5);
        Assert.Equal(new BigValue(-500), g.Gold);
        Assert.Equal(new BigValue(1500), g.Accum_Gold);
        Assert.Equal(new BigValue(20), g.Accum_Ruby);
        Assert.Equal(-2, g.Dia);
    }

    [Fact]
    public void Power_drop_keeps_the_best_power()
    {
        var w = Test_world.Create();
        var tm = w.Turret_manager;
        Test_world.In(w, () =>
        {
            // Writing the slot is followed by Turret_reload, and Power is read after that.
            tm.Selected_item[1] = new Depthbreaker.Game.Turrets.Turret_manager.Item_inform(9, 3);
            tm.Turret_reload();
        });
        // Being equal to the current Power shows that this loadout set the record, which the
        // emptied slot below must not lower.
        var best = w.Gamemanager.Max_Power;
        Assert.Equal(best, w.Gamemanager.Power);
        Test_world.In(w, () =>
        {
            tm.Selected_item[1] = new Depthbreaker.Game.Turrets.Turret_manager.Item_inform();
            tm.Turret_reload();
        });
        Assert.True(w.Gamemanager.Power < best);
        Assert.Equal(best, w.Gamemanager.Max_Power);
    }

    /// <summary>
    /// In the third row three ores are hit but two texts exist: damage still lands on all three,
    /// and no number appears. In the last row the wall is skipped and the ore and box make two
    /// targets.
    /// </summary>
    [Theory]
    // tags caught, texts available, damaged ores expected, number shown
    [InlineData(new[] { "Wall", "Untagged" }, 5, 0, false)]
    [InlineData(new[] { "Ore", "Ore", "Ore" }, 5, 3, true)]
    [InlineData(new[] { "Ore", "Ore", "Ore" }, 2, 3, false)]
    [InlineData(new[] { "Ore", "Wall", "GoldBox" }, 5, 1, true)]
    public void Explosions_route_damage_by_tag_and_show_the_total_once(string[] tags, int texts, int ores, bool shown)
    {
        var w = Test_world.Create();
        var s = w.Scene;
        var colliders = new Collider[tags.Length];
        var hitOres = new List<Ore>();
        // A stand-alone instance serves rows without a GoldBox; otherwise the AddComponent
        // callback swaps in the one attached to the target.
        var box = new Box_target();
        for (int i = 0; i < tags.Length; i++)
        {
            var o = s.CreateObject("Target " + i);
            o.Tag = tags[i];
            colliders[i] = o.AddComponent<BoxCollider>();
            if (tags[i] == "Ore")
            {
                var ore = o.AddComponent<Ore>();
                // Starts the ore at 1000 health, so a hit of 100 must leave 900.
                Test_world.In(w, () => ore.Init(0, 1000, 10));
                hitOres.Add(ore);
            }
            if (tags[i] == "GoldBox") o.AddComponent<Box_target>(b => box = b);
        }
        // The text for n targets sits at index n - 1, so "dmg2" is expected when two targets are
        // hit.
        var strs = Enumerable.Range(1, texts).Select(k => "dmg" + k).ToArray();
        long before = w.Damage_numbers.EmittedTotal;
        Test_world.In(w, () => Gamemanager.Damage_Collider_list(colliders, colliders.Length, 100, strs, false, Vector3.Zero));
        Assert.All(hitOres, o => Assert.Equal(new BigValue(900), o.Health_now));
        Assert.Equal(ores, hitOres.Count);
        Assert.Equal(shown ? 1 : 0, w.Damage_numbers.EmittedTotal - before);
        if (shown)
        {
            int targets = ores + (tags.Contains("GoldBox") ? 1 : 0);
            var t = w.Damage_numbers[w.Damage_numbers.Count - 1];
            Assert.Equal("dmg" + targets, t.Text);
            Assert.Equal(2f, t.Size);
        }
        if (tags.Contains("GoldBox")) Assert.Equal(1, box.Hits);
    }

    /// <summary>
    /// Size is 2 up to five targets, then grows by 0.25 per further target and stops at 3: six give
    /// 2.25, nine give 2 + 4 × 0.25 = 3.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(5, 2f)]
    [InlineData(6, 2.25f)]
    [InlineData(9, 3f)]
    [InlineData(30, 3f)]
    public void Damage_numbers_grow_with_the_target_count(int count, float size)
    {
        var w = Test_world.Create();
        Test_world.In(w, () => Gamemanager.Dmg_Txt_Spawn(Vector3.One, true, "x", count));
        var t = w.Damage_numbers[w.Damage_numbers.Count - 1];
        Assert.Equal(size, t.Size);
        Assert.Equal(Gamemanager.Cri_color, t.Color);
    }

    /// <summary>
    /// Smallest damageable component: it ignores the amount and counts calls, so the test can tell
    /// one hit from several.
    /// </summary>
    private sealed class Box_target : Depthbreaker.Engine.Component, IDamage_target
    {
        public int Hits;
        public void Damaged(BigValue dmg) => Hits++;
    }
}
