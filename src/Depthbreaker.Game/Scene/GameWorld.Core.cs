/*
 * Creates the world's managers, gives them their configured data and fills the object pools.
 * `BuildCore` loads the content first because the turret, mine and pool settings come from it,
 * then makes the managers under one parent and ends with the pools. Pooled objects are created
 * once, inactive and with their components attached, and stored in `Polling_manager.Polling_List`
 * by `Objects_Type`. The interface build later reads these managers and adopts the alert and sound
 * pools, so the core has to be built before it.
 */
using System.Numerics;
using Depthbreaker.Game.Content;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Audio;
using Depthbreaker.Engine.Physics;
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Game.Combat;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Mine;
using Depthbreaker.Game.Relics;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Game.Building;

// Managers, configured data and the object pools.
public sealed partial class GameWorld
{
    /// <summary>Physics layer of everything an explosion or a target ray can hit.</summary>
    public const int Target_layer = 8;

    /// <summary>Skins of projectiles and hit effects: one per turret kind, then the main turret's.</summary>
    public const int Skin_count = 13;

    public Game_content Content { get; private set; } = null!;
    /// <summary>Parent of the managers.</summary>
    public SceneObject Managers { get; private set; } = null!;
    public Gamemanager Gamemanager { get; private set; } = null!;
    public Relic_manager Relic_manager { get; private set; } = null!;
    public Polling_manager Polling_manager { get; private set; } = null!;
    public Turret_manager Turret_manager { get; private set; } = null!;
    public Mine_manager Mine_manager { get; private set; } = null!;
    public FloatingTextEmitter Damage_numbers { get; private set; } = null!;
    public FloatingTextEmitter Gold_numbers { get; private set; } = null!;

    /// <summary>
    /// The order matters: `Content` is read by the callbacks below, and `Build_pools` writes into
    /// the list of `Polling_manager`, which must exist by then.
    /// </summary>
    partial void BuildCore()
    {
        Content = Game_content.Load(ContentDirectory);
        var s = Scene;
        // Cells about the size of an ore block keep target rays and explosions to a few candidates each.
        s.Physics.CellSize = 1f;

        var managers = Managers = s.CreateObject("Managers");
        Damage_numbers = s.CreateObject("Damage numbers").AddComponent<FloatingTextEmitter>();
        Gold_numbers = s.CreateObject("Gold numbers").AddComponent<FloatingTextEmitter>();
        Gold_numbers.Capacity = 64;

        Gamemanager = s.CreateObject("Gamemanager", managers).AddComponent<Gamemanager>(g =>
        {
            g.text_system = Damage_numbers;
            g.gold_system = Gold_numbers;
        });
        // Made without its relics; `Relic_part.Build` finds this manager and loads the table into
        // it.
        Relic_manager = s.CreateObject("Relic_manager", managers).AddComponent<Relic_manager>();
        Polling_manager = s.CreateObject("Polling_manager", managers).AddComponent<Polling_manager>();
        Turret_manager = s.CreateObject("Turret_manager", managers).AddComponent<Turret_manager>(t =>
        {
            t.Load_catalogue(Content.Turrets);
            t.Load_new_game(Content.New_game);
        });
        Mine_manager = s.CreateObject("Mine_manager", managers).AddComponent<Mine_manager>(m =>
        {
            m.Health_Balance = Content.Balance.Health_Balance;
            m.Gold_Balance = Content.Balance.Gold_Balance;
            m.StageGrid_Informs = Content.Layouts;
            m.Map_Limit = Content.Mine.Map_Limit;
            m.Mining_Length = Content.New_game.Mining_Length;
            // One sprite key per ore kind, with the kind as the index: kind 3 uses "ore/3".
            m.Ore_sprites = new string[Ore.Kinds];
            for (int i = 0; i < Ore.Kinds; i++) m.Ore_sprites[i] = "ore/" + i;
        });
        Build_pools();
    }

    /// <summary>
    /// Each entry is stored at the number of its `Objects_Type`. The callback passed to `Ring` adds
    /// the components for that kind, and sizes, speeds and times come from the combat settings.
    /// </summary>
    private void Build_pools()
    {
        var c = Content.Combat;
        var pools = Scene.CreateObject("Pools");
        var list = Polling_manager.Polling_List;
        list[(int)Objects_Type.Bullet_FX] = Ring(Objects_Type.Bullet_FX, c, pools, (o, _) =>
        {
            var fx = o.AddComponent<Bullet_FX>();
            fx.Skin_objs = Skins(o, "fx/hit/");
            // The hit effect's display time comes from the combat settings rather than from the
            // skin shown.
            o.AddComponent<Core.Destroy>(d => d.Destroy_Time = c.hit_fx_time);
        });
        list[(int)Objects_Type.Bullet] = Ring(Objects_Type.Bullet, c, pools, (o, _) =>
        {
            // Colliders of all three projectile kinds are triggers, so they report contact without
            // pushing what they touch. Gravity is off here, which keeps the plain bullet's path
            // straight.
            var rb = o.AddComponent<Rigidbody>(r => { r.UseGravity = false; });
            o.AddComponent<SphereCollider>(col => { col.IsTrigger = true; col.Radius = 0.12f; });
            o.AddComponent<Bullet>(b => Projectile_setup(b, c.bullet_speed, o)).rb = rb;
        });
        list[(int)Objects_Type.Bullet_Parabola] = Ring(Objects_Type.Bullet_Parabola, c, pools, (o, _) =>
        {
            var rb = o.AddComponent<Rigidbody>();
            o.AddComponent<SphereCollider>(col => { col.IsTrigger = true; col.Radius = 0.15f; });
            o.AddComponent<Bullet_Parabola>(b =>
            {
                Projectile_setup(b, c.parabola_speed, o);
                b.rb = rb;
                // The sign is turned because gravity points down: a scene gravity of -9.81 on Y
                // becomes 9.81 here. Reading it from the scene keeps the computed arc in step with
                // the physics.
                b.Gravity = -Scene.Physics.Gravity.Y;
                b.Min_flight_time = c.min_flight_time;
            });
        });
        list[(int)Objects_Type.Bullet_Bezier] = Ring(Objects_Type.Bullet_Bezier, c, pools, (o, _) =>
        {
            // Kinematic and free of gravity, so the physics does not drive this body. `Gravity`
            // below takes the configured lift instead of the scene's gravity, unlike the parabola.
            o.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });
            o.AddComponent<SphereCollider>(col => { col.IsTrigger = true; col.Radius = 0.15f; });
            o.AddComponent<Bullet_Bezier>(b =>
            {
                Projectile_setup(b, c.bezier_speed, o);
                b.Gravity = c.bezier_lift;
                b.Skin_trans = o.Transform;
            });
        });
        // Alerts get no components here; `Build_alerts` moves these objects to the canvas and adds
        // their visuals.
        list[(int)Objects_Type.Alert] = Ring(Objects_Type.Alert, c, pools, (_, _) => { });
        list[(int)Objects_Type.SFX] = Ring(Objects_Type.SFX, c, pools, (o, _) =>
        {
            o.AddComponent<AudioSource>();
            // `Build_sound` disables this one-second timer when it adds the sound player.
            o.AddComponent<Core.Destroy>(d => d.Destroy_Time = 1f);
        });
    }

    /// <summary>
    /// The settings shared by the three projectile kinds. `Boom_layer` is a mask, so the layer
    /// number is turned into its bit first.
    /// </summary>
    private void Projectile_setup(Projectile p, float speed, SceneObject o)
    {
        p.Speed = speed;
        p.Boom_layer = LayerMask.Bit(Target_layer);
        p.Skin_objs = Skins(o, "bullet/");
    }

    /// <summary>
    /// Makes `Pool_size` inactive objects under a parent named after the type and starts the
    /// entry's counter at 0. A size of 0 gives an empty array, not null.
    /// </summary>
    private Polling_manager.Object_struct Ring(Objects_Type type, Combat_settings c, SceneObject parent, Action<SceneObject, int> make)
    {
        int n = c.Pool_size(type);
        var root = Scene.CreateObject(type.ToString(), parent);
        var objs = new SceneObject[n];
        for (int i = 0; i < n; i++)
        {
            var o = Scene.CreateObject(type + " " + i, root, active: false);
            // The layer is set here for the three projectile kinds, so a new kind of projectile
            // must be added to this test to land on the projectile layer.
            if (type is Objects_Type.Bullet or Objects_Type.Bullet_Parabola or Objects_Type.Bullet_Bezier) o.Layer = Projectile.Projectile_layer;
            make(o, i);
            objs[i] = o;
        }
        return new Polling_manager.Object_struct { Object_str = type.ToString(), Objects = objs, Object_Count = 0 };
    }

    /// <summary>
    /// Gives the owner one hidden child per skin, so changing skins means switching children
    /// instead of loading sprites. The cost is multiplied by the pool: 40 bullets carry 40 * 13 =
    /// 520 skin objects. Sprite keys are the prefix plus the index, such as "bullet/4".
    /// </summary>
    private SceneObject?[] Skins(SceneObject owner, string prefix)
    {
        var skins = new SceneObject?[Skin_count];
        for (int k = 0; k < Skin_count; k++)
        {
            var o = Scene.CreateObject("Skin " + k, owner, active: false);
            o.AddComponent<SpriteRenderer>(r => r.Sprite = prefix + k);
            skins[k] = o;
        }
        return skins;
    }
}
