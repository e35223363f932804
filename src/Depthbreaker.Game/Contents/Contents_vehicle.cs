using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Audio;
using Depthbreaker.Engine.Physics;
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Game.Combat;
using Depthbreaker.Game.Content;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Contents;

/// <summary>
/// Builds the content vehicle: the same deck of slot turrets and main turret as the mine's vehicle, its own
/// target finder, its own auto-tapping play area and its own camera filming into its own render target.
/// </summary>
internal sealed class Contents_vehicle
{
    /// <summary>The physics layer of everything a target ray or an explosion can hit (the mine's ores use it too).</summary>
    public const int Target_layer = 8;
    public const int View_width = 540, View_height = 960;
    private const float Slot_model_scale = 0.85f, Slot_model_lift = 0.42f, Main_model_scale = 0.8f;

    private readonly Scene _s;
    private readonly Game_content _c;

    public Contents_vehicle(Scene scene, Game_content content)
    {
        _s = scene;
        _c = content;
    }

    public Turret_Car Car { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public RenderTexture View { get; private set; } = null!;

    public void Build(SceneObject parent)
    {
        var c = _c.Combat;
        int texts = _c.Turrets.damage_text_count;
        var car = _s.CreateObject("Content vehicle", parent);
        car.Transform.Position = Contents_mode_manager.Start_pos;
        car.AddComponent<MeshRenderer>(r => { r.Mesh = MeshKind.Model; r.Model = "vehicle"; });

        var finderObj = _s.CreateObject("Target finder", car);
        var rays = new Transform[c.ray_origins.Length];
        for (int i = 0; i < rays.Length; i++)
        {
            var r = c.ray_origins[i];
            var ro = _s.CreateObject("Ray " + i, finderObj);
            ro.Transform.LocalPosition = new Vector3(r[0], r[1], r[2]);
            ro.Transform.LocalRotation = Mathx.FromEuler(0f, r[3], 0f);
            rays[i] = ro.Transform;
        }
        var finder = finderObj.AddComponent<Find_Near>(f =>
        {
            f.Lay_trans = rays;
            f.rayDistance = c.ray_distance;
            f.Ray_Layer = LayerMask.Bit(Target_layer);
        });

        var turrets = new Turret[c.slot_positions.Length];
        for (int i = 0; i < turrets.Length; i++) turrets[i] = Slot_turret(car, i, c.slot_positions[i], finder, texts);

        var mainObj = _s.CreateObject("Main turret", car);
        mainObj.Transform.LocalPosition = new Vector3(c.main_turret_position[0], c.main_turret_position[1], c.main_turret_position[2]);
        var head = _s.CreateObject("Head", mainObj);
        head.Transform.LocalScale = new Vector3(Main_model_scale);
        head.AddComponent<MeshRenderer>(r => { r.Mesh = MeshKind.Model; r.Model = "turret/main"; });
        var anim = head.AddComponent<Animator>();
        var muzzle = _s.CreateObject("Muzzle", head);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.1f, 0.45f);
        var touch = _s.CreateObject("Content play area", car).AddComponent<Touch>();
        var main = mainObj.AddComponent<Turret_Main>(t =>
        {
            t.ui_type = UI_Type.Contents;
            t.Turret_trans = head.Transform;
            t.Shoot_trans = muzzle.Transform;
            t.anim = anim;
            t.clip = new AudioClip("sfx/turret/main", 0.15f);
            t.touch_Panel = touch;
            t.find_near = finder;
            t.Damage_text_count = texts;
            t.Enabled = false;
        });

        var rig = _s.CreateObject("Content camera rig", parent);
        var camObj = _s.CreateObject("Content camera", rig);
        camObj.Transform.LocalPosition = new Vector3(0f, 14f, -6f);
        camObj.Transform.LookAt(camObj.Transform.Position + new Vector3(0f, -14f, 10f));
        View = new RenderTexture("contents", View_width, View_height);
        Camera = camObj.AddComponent<Camera>(cam => { cam.OrthographicSize = 7f; cam.Target = View; });

        Car = car.AddComponent<Turret_Car>(v =>
        {
            v.Speed = c.vehicle_speed;
            v.Turrets = turrets;
            v.Main_Turret = main;
            v.camera_trans = rig.Transform;
            v.Target_Pos = Contents_mode_manager.Start_pos;
        });
        touch.Turret_Car = Car;
        rig.Transform.Position = Contents_mode_manager.Start_pos;
        rig.AddComponent<Camera_turret>(ct => { ct.Turret_trans = car.Transform; ct.Speed = c.camera_speed; });
    }

    private Turret Slot_turret(SceneObject car, int slot, float[] pos, Find_Near finder, int texts)
    {
        var o = _s.CreateObject("Slot turret " + slot, car);
        o.Transform.LocalPosition = new Vector3(pos[0], pos[1], pos[2]);
        var pallet = Flat(o, "Pallet", 0.9f, 0.43f);
        var plate = Flat(o, "Plate", 0.7f, 0.44f);
        var barSize = new Vector2(0.46f, 0.115f);
        var fill = Bar(o, "Cool bar", 1.3f, barSize);
        var skillFill = Bar(o, "Skill bar", 1.04f, barSize);
        var skillFx = _s.CreateObject("Skill effect", o, active: false);
        var fxList = new SceneObject?[4];
        for (int d = 0; d < 4; d++)
        {
            int degree = d;
            var fx = _s.CreateObject("Skill effect " + d, skillFx, active: false);
            fx.AddComponent<SpriteRenderer>(r => r.Sprite = "fx/skill/" + degree);
            fxList[d] = fx;
        }
        var head = _s.CreateObject("Head", o);
        var shelf = _s.CreateObject("Content turret models " + slot, active: false);
        int models = Game_content.Turret_kinds * Game_content.Stars;
        var objs = new SceneObject[models];
        for (int k = 0; k < Game_content.Turret_kinds; k++)
            for (int st = 0; st < Game_content.Stars; st++)
                objs[k * 4 + st] = Model(shelf, k, st);
        var pallets = new string[models];
        Array.Fill(pallets, "turret/shadow");
        return o.AddComponent<Turret>(t =>
        {
            t.ui_type = UI_Type.Contents;
            t.is_main = slot == 0;
            t.Turret_trans = head.Transform;
            t.Turret_objs = objs;
            t.Model_shelf = shelf.Transform;
            t.Fill_sprite = fill;
            t.SkillFill_sprite = skillFill;
            t.Turret_Pallet = pallet;
            t.TurretCar_sprite = plate;
            t.Pallet_sprites = pallets;
            t.TurretCar_sprites = new[] { "turret/base/0", "turret/base/1", "turret/base/2", "turret/base/3" };
            t.Skill_FX = skillFx;
            t.Skill_FX_list = fxList;
            t.find_near = finder;
            t.Damage_text_count = texts;
            t.Enabled = false;
        });
    }

    private SceneObject Model(SceneObject shelf, int kind, int star)
    {
        var model = _s.CreateObject("Model " + kind + "/" + star, shelf, active: false);
        var body = _s.CreateObject("Body", model);
        body.Transform.LocalPosition = new Vector3(0f, Slot_model_lift, 0f);
        body.Transform.LocalScale = new Vector3(Slot_model_scale);
        body.AddComponent<MeshRenderer>(r => { r.Mesh = MeshKind.Model; r.Model = "turret/" + kind + "/" + star; });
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

    // A sprite lying flat on the deck under the turret.
    private SpriteRenderer Flat(SceneObject turret, string name, float size, float y)
    {
        var r = _s.CreateObject(name, turret).AddComponent<SpriteRenderer>(s => { s.Billboard = false; s.Size = new Vector2(size, size); });
        r.Transform.LocalPosition = new Vector3(0f, y, 0f);
        r.Transform.LocalRotation = Mathx.FromEuler(90f, 0f, 0f);
        return r;
    }

    private SpriteRenderer Bar(SceneObject turret, string name, float y, Vector2 size)
    {
        var back = _s.CreateObject("Bar back", turret).AddComponent<SpriteRenderer>(r => { r.Sprite = "bar/back"; r.Size = size * 1.12f; });
        back.Transform.LocalPosition = new Vector3(0f, y, 0f);
        var fill = _s.CreateObject(name, turret).AddComponent<SpriteRenderer>(r => { r.Sprite = "bar/fill"; r.Size = size; });
        fill.Transform.LocalPosition = new Vector3(0f, y, 0f);
        return fill;
    }
}
