/*
 * Fires pooled projectiles in a fresh test world and checks their blast size, path, damage and end
 * of life. A flight test takes a projectile from the pool, starts it with Init and steps the scene
 * in fixed steps of 0.02 s. Where a hit is expected, ore placed beforehand with a known health
 * shows the damage, and the projectile's own Explosions counter tells when it went off. Straight,
 * ballistic and curved shots are covered, along with a shot that meets nothing and one that meets
 * two targets at once.
 */
using System.Numerics;
using Depthbreaker.Engine.Numerics;
using Depthbreaker.Engine.Physics;
using Depthbreaker.Game.Building;
using Depthbreaker.Game.Combat;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Mine;

namespace Depthbreaker.Game.Tests.Combat;

public class ProjectileTests
{
    // Far from the mine, so only the test's own targets are there.
    private static readonly Vector3 Field = new(300, 1, 0);

    /// <summary>
    /// The second Init argument is the starting health, so a test reads the damage as 1,000,000
    /// minus Health_now. The size is the full edge of the cube: 0.5 reaches 0.25 to either side of
    /// the given point.
    /// </summary>
    private static Ore Target(GameWorld w, Vector3 at, float size = 0.5f)
    {
        var o = w.Scene.CreateObject("Target");
        o.Tag = "Ore";
        o.Layer = GameWorld.Target_layer;
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(size));
        var ore = o.AddComponent<Ore>();
        Test_world.In(w, () => ore.Init(0, 1_000_000, 1));
        return ore;
    }

    /// <summary>
    /// T has to match the pooled type: the null-forgiving mark checks nothing at run time, so a
    /// wrong pair shows up only when the result is used.
    /// </summary>
    private static T Take<T>(GameWorld w, Objects_Type type) where T : Projectile
        => Test_world.In(w, () => w.Polling_manager.Object_Polling(type).GetComponent<T>()!);

    /// <summary>
    /// Steps at 50 per second until the counter differs from its value on entry, so earlier
    /// explosions of a reused projectile don't matter. Returns the position after the step that
    /// exploded, or null when the time runs out.
    /// </summary>
    private static Vector3? Run_until_explosion(GameWorld w, Projectile p, double seconds)
    {
        long before = p.Explosions;
        for (int i = 0; i < seconds * 50; i++)
        {
            var pos = p.Transform.Position;
            w.Step(0.02f);
            if (p.Explosions != before) return p.Transform.Position;
        }
        return null;
    }

    [Theory]
    [InlineData(0f, 0.2f)]
    [InlineData(1f, 0.6f)]
    [InlineData(2f, 1.0f)]
    [InlineData(3f, 1.4f)]
    public void Explosion_radius_grows_with_the_size(float size, float radius)
        => Assert.Equal(radius, Projectile.Explosion_radius(size), 5);

    [Fact]
    public void A_straight_shot_flies_level_and_damages_everything_in_its_sphere_once()
    {
        var w = Test_world.Create();
        var near1 = Target(w, Field + new Vector3(-0.1f, 0, 6));
        var near2 = Target(w, Field + new Vector3(0.1f, 0, 6));
        // This box spans x from 0.45 to 0.55, beside the line of flight, so only the blast can
        // reach it. The two near boxes both cross that line, with front faces at z = 5.75.
        var inside = Target(w, Field + new Vector3(0.5f, 0, 5.9f), 0.1f);
        var outside = Target(w, Field + new Vector3(0, 0, 9));
        var b = Take<Bullet>(w, Objects_Type.Bullet);
        Test_world.In(w, () => b.Init(3, Field, Vector3.UnitZ, 1000, 1f, new[] { "1", "2", "3", "4" }, false));
        Assert.Equal(new Vector3(0, 0, b.Speed), b.rb!.Velocity);
        var at = Run_until_explosion(w, b, 2);
        Assert.NotNull(at);
        Assert.Equal(Field.Y, at!.Value.Y, 4);
        Assert.InRange(at.Value.Z, 5.3f, 5.8f);
        Assert.Equal(1, b.Explosions);
        foreach (var o in new[] { near1, near2, inside }) Assert.Equal(new BigValue(999_000), o.Health_now);
        Assert.Equal(new BigValue(1_000_000), outside.Health_now);
        // Three ores were hit, and the newest damage number carries the third text of the array.
        Assert.Equal("3", w.Damage_numbers[w.Damage_numbers.Count - 1].Text);
        w.Scene.RunSeconds(0.25, 0.02f);
        Assert.False(b.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_straight_shot_that_hits_nothing_is_gone_after_twenty_units()
    {
        var w = Test_world.Create();
        var b = Take<Bullet>(w, Objects_Type.Bullet);
        Test_world.In(w, () => b.Init(0, Field, Vector3.UnitX, 1, 1, null, false));
        // The shot is checked 0.05 s before and 0.05 s after the time it needs for twenty units,
        // and it must vanish without exploding.
        w.Scene.RunSeconds(20 / b.Speed - 0.05, 0.02f);
        Assert.True(b.SceneObject.ActiveSelf);
        w.Scene.RunSeconds(0.1, 0.02f);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Equal(0, b.Explosions);
    }

    [Theory]
    [InlineData(0f, 8f, -0.5f)]
    [InlineData(3f, 4f, 0.5f)]
    [InlineData(0f, 0f, -3f)] // straight below the muzzle: no horizontal distance
    [InlineData(0.1f, 0f, -0.5f)]
    public void A_ballistic_shot_lands_on_its_end_point(float dx, float dz, float dy)
    {
        var w = Test_world.Create();
        var end = Field + new Vector3(dx, dy, dz);
        var target = Target(w, end, 0.3f);
        var b = Take<Bullet_Parabola>(w, Objects_Type.Bullet_Parabola);
        var v = b.CalculateLaunchVelocity(Field, end);
        Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));
        float horizontal = MathF.Sqrt(dx * dx + dz * dz);
        // The minimum flight time keeps the divisor above zero when the end lies straight below
        // the muzzle; a short shot then travels slower than Speed horizontally.
        float flight = MathF.Max(horizontal / b.Speed, b.Min_flight_time);
        Assert.Equal(horizontal / flight, new Vector2(v.X, v.Z).Length(), 3);
        Test_world.In(w, () => b.Init(1, Field, end, 50, 0f, null, false));
        var at = Run_until_explosion(w, b, flight + 1);
        Assert.NotNull(at);
        Assert.True(Vector3.Distance(at!.Value, end) < 0.5f, $"landed at {at} for {end}");
        Assert.Equal(new BigValue(1_000_000 - 50), target.Health_now);
    }

    [Fact]
    public void A_curved_shot_bends_sideways_lifts_by_its_height_and_explodes_at_the_end()
    {
        var w = Test_world.Create();
        var end = Field + new Vector3(0, 2, 6);
        var c = Take<Bullet_Bezier>(w, Objects_Type.Bullet_Bezier);
        Test_world.In(w, () => c.Init(2, Field, end, 10, 1f, null, false));
        var plain = Bullet_Bezier.CalculateBezierPoint(0.5f, c.startPos, c.controlPoint, c.endPos);
        Assert.Equal(plain.Y + c.Gravity, c.Path_point(0.5f).Y, 4);
        // The control point lies off the middle along the shot turned 90° about the vertical axis, by at most a quarter of it.
        var bend = c.controlPoint - (Field + end) * 0.5f;
        // The shot is (0, 2, 6), so its turned form is (6, 2, 0) with a length of about 6.32, and
        // the bend may reach about 1.58. A cross product near zero accepts a bend to either side.
        var turned = new Vector3(6, 2, 0);
        Assert.True(Vector3.Cross(bend, turned).Length() < 1e-3f, $"bent along {bend}");
        Assert.InRange(bend.Length(), 0, 0.25f * turned.Length() + 1e-3);
        Assert.True(bend.Length() > 1e-3f);
        float g = c.Gravity;
        // Without the lift, the path must equal the plain curve. The value is put back before the
        // flight below.
        c.Gravity = 0;
        Assert.Equal(plain, c.Path_point(0.5f));
        Assert.Equal(c.endPos, c.Path_point(1f));
        c.Gravity = g;
        var at = Run_until_explosion(w, c, 6 / c.Speed + 0.5);
        Assert.NotNull(at);
        Assert.True(Vector3.Distance(at!.Value, end) < 0.3f);
    }

    [Fact]
    public void A_second_contact_in_the_same_step_is_ignored()
    {
        var w = Test_world.Create();
        // Both boxes contain the muzzle, as they span x from -0.45 to 0.05 and from -0.05 to 0.45,
        // so the first step brings two contacts.
        Target(w, Field + new Vector3(-0.2f, 0, 0));
        Target(w, Field + new Vector3(0.2f, 0, 0));
        var b = Take<Bullet>(w, Objects_Type.Bullet);
        Test_world.In(w, () => b.Init(0, Field, Vector3.UnitZ, 1, 1, null, false));
        w.Step(0.02f);
        Assert.Equal(1, b.Explosions);
        Assert.True(b.is_Destroy);
    }
}
