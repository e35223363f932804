/*
 * Assembles a vehicle as a tree of scene objects in one Build call and links its parts by
 * reference. Build makes the vehicle object, then the target finder, the slot turrets, the main
 * turret and the camera rig, and adds the Turret_Car component last because it needs references to
 * the others. The order matters: the slot turrets and the main turret are handed Finder, so it
 * must be set before them. Slot_turret builds one slot with its bars, effects and models, using
 * Model, Flat and Bar. The result is returned and also kept in properties, which a second Build
 * would overwrite.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Audio;
using Depthbreaker.Engine.Physics;
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Combat;

/// <summary>
/// Builds a vehicle: the deck with its slot turrets (every kind and star ready on a hidden shelf) and the
/// main turret, its target finder, and a camera rig that follows it and films into its own render target.
/// The mine and the content arena each build theirs with it.
/// </summary>
public sealed class Vehicle_builder
{
    private const float Slot_model_scale = 0.85f, Slot_model_lift = 0.42f, Main_model_scale = 0.8f;
    /// <summary>
    /// One static array is handed to the slot turrets of all builders, so treat its entries as
    /// read-only.
    /// </summary>
    private static readonly string[] Mount_sprites = { "turret/base/0", "turret/base/1", "turret/base/2", "turret/base/3" };

    private readonly Scene _s;
    private readonly Combat_settings _c;

    /// <summary>
    /// Kinds times stars is the number of models built for each slot, so 12 kinds with 4 stars give
    /// 48. The target layer is a layer index; Build turns it into a mask.
    /// </summary>
    public Vehicle_builder(Scene scene, Combat_settings combat, int damageTexts, int kinds, int stars, int targetLayer)
    {
        _s = scene; _c = combat; Damage_texts = damageTexts; Kinds = kinds; Stars = stars; Target_layer = targetLayer;
    }

    public int Damage_texts { get; }
    public int Kinds { get; }
    public int Stars { get; }
    public int Target_layer { get; }

    /// <summary>Prefix of the objects' names ("" for the mine's vehicle, "Content " for the arena's).</summary>
    public string Prefix { get; init; } = "";
    /// <summary>The panel whose sounds the turrets play.</summary>
    public UI_Type Panel { get; init; } = UI_Type.Mine;
    /// <summary>False: the turrets wait until a run enables them.</summary>
    public bool Firing { get; init; } = true;

    /// <summary>
    /// These five stay null until Build has run, despite their non-null types.
    /// </summary>
    public Turret_Car Car { get; private set; } = null!;
    public Find_Near Finder { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public RenderTexture View { get; private set; } = null!;
    public Transform Rig { get; private set; } = null!;

    /// <summary>
    /// Builds the vehicle at <paramref name="position"/> under <paramref name="parent"/>, tapped through
    /// <paramref name="touch"/>, filmed into a target named <paramref name="viewKey"/>.
    /// </summary>
    public Turret_Car Build(SceneObject? parent, Vector3 position, Touch touch, string viewKey, int viewWidth, int viewHeight)
    {
        var c = _c;
        var car = _s.CreateObject(Prefix.Length == 0 ? "Vehicle" : Prefix + "vehicle", parent);
        car.Transform.Position = position;
        car.AddComponent<MeshRenderer>(r => { r.Mesh = MeshKind.Model; r.Model = "vehicle"; });

        var finderObj = _s.CreateObject("Target finder", car);
        // Each entry is [x, y, z, yaw], relative to the finder. The rays are children of the
        // finder, which is a child of the vehicle, so they travel with it and need no update of
        // their own.
        var rays = new Transform[c.ray_origins.Length];
        for (int i = 0; i < rays.Length; i++)
        {
            var r = c.ray_origins[i];
            var ro = _s.CreateObject("Ray " + i, finderObj);
            ro.Transform.LocalPosition = new Vector3(r[0], r[1], r[2]);
            ro.Transform.LocalRotation = Mathx.FromEuler(0f, r[3], 0f);
            rays[i] = ro.Transform;
        }
        Finder = finderObj.AddComponent<Find_Near>(f =>
        {
            f.Lay_trans = rays;
            f.rayDistance = c.ray_distance;
            f.Ray_Layer = LayerMask.Bit(Target_layer);
        });

        // The index in slot_positions becomes the index in Turret_Car.Turrets, which Turret_reload
        // also passes to the loadout as the slot number. Reordering the positions therefore moves
        // the equipped items to other places on the deck.
        var turrets = new Turret[c.slot_positions.Length];
        for (int i = 0; i < turrets.Length; i++) turrets[i] = Slot_turret(car, i, c.slot_positions[i]);

        var mainObj = _s.CreateObject("Main turret", car);
        mainObj.Transform.LocalPosition = new Vector3(c.main_turret_position[0], c.main_turret_position[1], c.main_turret_position[2]);
        var head = _s.CreateObject("Head", mainObj);
        head.Transform.LocalScale = new Vector3(Main_model_scale);
        head.AddComponent<MeshRenderer>(r => { r.Mesh = MeshKind.Model; r.Model = "turret/main"; });
        var anim = head.AddComponent<Animator>();
        // The muzzle hangs under the head because Turret_Main turns the head toward the target and
        // then fires along the muzzle's forward direction. Placed beside the head, it would keep
        // firing straight ahead.
        var muzzle = _s.CreateObject("Muzzle", head);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.1f, 0.45f);
        // The automatic shot takes a detour: Turret_Main.Update calls the touch panel, which
        // applies its minimum interval and then calls Attack on the main turret of its Turret_Car.
        // The loop closes only when touch.Turret_Car is set near the end of Build.
        var main = mainObj.AddComponent<Turret_Main>(t =>
        {
            t.ui_type = Panel;
            t.Turret_trans = head.Transform;
            t.Shoot_trans = muzzle.Transform;
            t.anim = anim;
            t.clip = new AudioClip("sfx/turret/main", 0.15f);
            t.touch_Panel = touch;
            t.find_near = Finder;
            t.Damage_text_count = Damage_texts;
            t.Enabled = Firing;
        });

        // The rig is a sibling of the vehicle, not its child, so that Camera_turret can ease it
        // along behind. Under the vehicle it would move rigidly with it.
        var rig = _s.CreateObject((Prefix.Length == 0 ? "Mine " : Prefix) + "camera rig", parent);
        var camObj = _s.CreateObject((Prefix.Length == 0 ? "Mine " : Prefix) + "camera", rig);
        camObj.Transform.LocalPosition = new Vector3(0f, 14f, -6f);
        // Only the direction counts here, so moving the rig later leaves the view angle alone. The
        // camera sits 14 up and 6 back and looks 14 down for each 10 forward, so its centre line
        // meets the rig's height at -6 + 10 = 4 units ahead of the rig.
        camObj.Transform.LookAt(camObj.Transform.Position + new Vector3(0f, -14f, 10f));
        View = new RenderTexture(viewKey, viewWidth, viewHeight);
        var view = View;
        Camera = camObj.AddComponent<Camera>(cam => { cam.OrthographicSize = 7f; cam.Target = view; });
        Rig = rig.Transform;

        // Target_Pos starts at the build position because Update drives whenever the target's z is
        // greater; the default of zero would send a vehicle built at negative z forward. Speed is
        // only the base value: the vehicle moves by _speed, which stays 0 until Balance_Reload. A
        // base of 1.5 with a move bonus of 20 gives 1.5 * 1.2 * 2 = 3.6.
        Car = car.AddComponent<Turret_Car>(v =>
        {
            v.Speed = c.vehicle_speed;
            v.Turrets = turrets;
            v.Main_Turret = main;
            v.Finder = Finder;
            v.camera_trans = rig.Transform;
            v.Target_Pos = position;
        });
        touch.Turret_Car = Car;
        // Starts the rig at the vehicle, so the follower has no distance to catch up at first. Its
        // Offset stays zero, since the viewing distance is already in the camera's local position.
        rig.Transform.Position = position;
        rig.AddComponent<Camera_turret>(ct => { ct.Turret_trans = car.Transform; ct.Speed = c.camera_speed; });
        return Car;
    }

    /// <summary>
    /// Builds one slot turret with all its models. It reads Finder, so Build must have created that
    /// first.
    /// </summary>
    private Turret Slot_turret(SceneObject car, int slot, float[] pos)
    {
        var o = _s.CreateObject("Slot turret " + slot, car);
        o.Transform.LocalPosition = new Vector3(pos[0], pos[1], pos[2]);
        // Shadow and degree mount lie flat on the deck under the turret.
        var pallet = Flat(o, "Pallet", 0.9f, 0.43f);
        var plate = Flat(o, "Plate", 0.7f, 0.44f);
        // Two bars above this turret alone (neighbours sit 0.5 apart): cool-down on top, skill below.
        var barSize = new Vector2(0.46f, 0.115f);
        var fill = Bar(o, "Cool bar", 1.3f, barSize);
        var skillFill = Bar(o, "Skill bar", 1.04f, barSize);
        var skillFx = _s.CreateObject("Skill effect", o, active: false);
        var fxList = new SceneObject?[4];
        for (int d = 0; d < 4; d++)
        {
            // A for loop has one variable shared by all its passes, so the lambda captures this
            // copy instead. It then names the right sprite no matter when it runs.
            int degree = d;
            var fx = _s.CreateObject("Skill effect " + d, skillFx, active: false);
            fx.AddComponent<SpriteRenderer>(r => r.Sprite = "fx/skill/" + degree);
            fxList[d] = fx;
        }
        var head = _s.CreateObject("Head", o);
        // The shelf is created without a parent, so the stored models are not part of the
        // vehicle's tree. The slot number keeps the names apart, as in "Turret models 0" or
        // "Content turret models 0".
        var shelf = _s.CreateObject(Prefix + (Prefix.Length == 0 ? "Turret" : "turret") + " models " + slot, active: false);
        int models = Kinds * Stars;
        // Models are stored kind by kind, with the stars side by side: with 4 stars, kind 2 star 3
        // is at 2 * 4 + 3 = 11. Pallet sprites below get the same length, one per model.
        var objs = new SceneObject[models];
        for (int k = 0; k < Kinds; k++)
            for (int st = 0; st < Stars; st++)
                objs[k * Stars + st] = Model(shelf, k, st);
        var pallets = new string[models];
        Array.Fill(pallets, "turret/shadow");
        return o.AddComponent<Turret>(t =>
        {
            t.ui_type = Panel;
            t.is_main = slot == 0;
            t.Turret_trans = head.Transform;
            t.Turret_objs = objs;
            t.Model_shelf = shelf.Transform;
            t.Fill_sprite = fill;
            t.SkillFill_sprite = skillFill;
            t.Turret_Pallet = pallet;
            t.TurretCar_sprite = plate;
            t.Pallet_sprites = pallets;
            t.TurretCar_sprites = Mount_sprites;
            t.Skill_FX = skillFx;
            t.Skill_FX_list = fxList;
            t.find_near = Finder;
            t.Damage_text_count = Damage_texts;
            t.Enabled = Firing;
        });
    }

    /// <summary>
    /// Builds one inactive model on the shelf. The mesh and muzzles belong to the body, while the
    /// Animator and the Turret_model that lists the muzzles sit on the model's root.
    /// </summary>
    private SceneObject Model(SceneObject shelf, int kind, int star)
    {
        var model = _s.CreateObject("Model " + kind + "/" + star, shelf, active: false);
        var body = _s.CreateObject("Body", model);
        // Scaled so that staggered neighbours stand clear of each other, raised to stand on the deck.
        body.Transform.LocalPosition = new Vector3(0f, Slot_model_lift, 0f);
        body.Transform.LocalScale = new Vector3(Slot_model_scale);
        body.AddComponent<MeshRenderer>(r => { r.Mesh = MeshKind.Model; r.Model = "turret/" + kind + "/" + star; });
        // Stars 0 and 1 get one centred muzzle; stars 2 and 3 get two, at 0.12 to the left and
        // right.
        int barrels = star >= 2 ? 2 : 1;
        var muzzles = new Transform[barrels];
        for (int b = 0; b < barrels; b++)
        {
            var mz = _s.CreateObject("Muzzle " + b, body);
            mz.Transform.LocalPosition = new Vector3(barrels == 1 ? 0f : (b == 0 ? -0.12f : 0.12f), 0.15f, 0.4f);
            muzzles[b] = mz.Transform;
        }
        var animator = model.AddComponent<Animator>();
        model.AddComponent<Turret_model>(tm => { tm.Shoot_trans = muzzles; tm.anim = animator; });
        return model;
    }

    /// <summary>
    /// Makes a square sprite that lies on the deck: billboarding is off, so the quarter turn about
    /// x holds whatever the camera does. The callers use heights 0.43 and 0.44 so that the plate
    /// lies just above the pallet and not in the same plane.
    /// </summary>
    private SpriteRenderer Flat(SceneObject turret, string name, float size, float y)
    {
        var r = _s.CreateObject(name, turret).AddComponent<SpriteRenderer>(s => { s.Billboard = false; s.Size = new Vector2(size, size); });
        r.Transform.LocalPosition = new Vector3(0f, y, 0f);
        r.Transform.LocalRotation = Mathx.FromEuler(90f, 0f, 0f);
        return r;
    }

    /// <summary>
    /// The back is 12% larger than the fill and centred on the same point, which leaves a thin
    /// frame around it. Only the fill is returned, because the back does not change with the value
    /// shown.
    /// </summary>
    private SpriteRenderer Bar(SceneObject turret, string name, float y, Vector2 size)
    {
        var back = _s.CreateObject("Bar back", turret).AddComponent<SpriteRenderer>(r => { r.Sprite = "bar/back"; r.Size = size * 1.12f; });
        back.Transform.LocalPosition = new Vector3(0f, y, 0f);
        var fill = _s.CreateObject(name, turret).AddComponent<SpriteRenderer>(r => { r.Sprite = "bar/fill"; r.Size = size; });
        fill.Transform.LocalPosition = new Vector3(0f, y, 0f);
        return fill;
    }
}
