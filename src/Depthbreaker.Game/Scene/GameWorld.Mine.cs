using System.Numerics;
using Depthbreaker.Game.Content;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Audio;
using Depthbreaker.Engine.Physics;
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Game.Combat;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Mine;
using Depthbreaker.Game.Turrets;

namespace Depthbreaker.Game.Building;

// The main mine: the corridor of ore grids, the vehicle with its turrets, the target finder and the camera.
public sealed partial class GameWorld
{
    public const int Mine_view_width = 540, Mine_view_height = 960;

    public Turret_Car Vehicle { get; private set; } = null!;
    public Find_Near Vehicle_finder { get; private set; } = null!;
    public Touch Play_area { get; private set; } = null!;
    public Camera Mine_camera { get; private set; } = null!;
    public RenderTexture Mine_view { get; private set; } = null!;
    public Particle_Polling Ore_dust { get; private set; } = null!;
    public Particle_Polling Tap_effect { get; private set; } = null!;
    public SceneObject Corridor { get; private set; } = null!;
    public Mine_Floor Floor { get; private set; } = null!;

    // Floor tiles: wide enough for any window shape around the corridor, one tile length long (a hair more, no seams).
    public const int Floor_tiles = 9;
    private static readonly Vector3 Floor_tile_size = new(120f, 0.5f, Mine_Floor.Grid_Length + 0.02f);
    private const float Floor_texture_repeat = 2.5f; // world units per repeat of the rock texture
    private static readonly Vector4 Floor_colour = new(0.29f, 0.235f, 0.19f, 1f);
    private const int Floor_patch_rows = 3, Floor_patch_columns = 11;
    private static readonly Vector4 Floor_patch_tint = new(1f, 1f, 1f, 1f);

    private readonly List<Ore_Grid> _grids = new();

    partial void BuildMine()
    {
        Build_corridor();
        Build_floor();
        Build_vehicle();
    }

    // The vehicle drives along world +z at x = -55; the floor tiles lie flat across that line.
    private void Build_floor()
    {
        var s = Scene;
        var root = s.CreateObject("Mine floor", Corridor);
        root.Transform.LocalRotation = Mathx.FromEuler(0f, 45f, 0f); // undo the corridor's turn: tiles stay axis-aligned
        Floor = root.AddComponent<Mine_Floor>();
        var pictures = new List<SpriteRenderer>();
        var slabs = new List<MeshRenderer>();
        var st = new Vector4(Floor_tile_size.X / Floor_texture_repeat, Floor_tile_size.Z / Floor_texture_repeat, 0f, 0f);
        float patch = Floor_tile_size.Z / Floor_patch_rows;
        for (int i = 0; i < Floor_tiles; i++)
        {
            var o = s.CreateObject("Floor tile " + i, root, active: false);
            o.Transform.Position = new Vector3(Mine_manager.Vehicle_origin.X, 0f, 0f);
            var slab = s.CreateObject("Slab", o);
            slab.Transform.LocalScale = Floor_tile_size;
            slabs.Add(slab.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = MeshKind.Cube;
                r.Offset = new Vector3(0f, -0.5f, 0f); // top face at the tile's y = 0, where the ores stand
                r.BaseMap = "floor/tile";
                r.BaseMapST = st;
                r.Color = Floor_colour;
            }));
            // Rock texture laid on the slab in square patches along the driving line (hosts that draw
            // sprite pictures but not tiled mesh textures still show the rock).
            for (int row = 0; row < Floor_patch_rows; row++)
            {
                for (int col = 0; col < Floor_patch_columns; col++)
                {
                    var d = s.CreateObject("Rock", o);
                    d.Transform.LocalPosition = new Vector3((col - (Floor_patch_columns - 1) * 0.5f) * patch, 0.01f, (row - (Floor_patch_rows - 1) * 0.5f) * patch);
                    int turn = (row * 7 + col * 3 + i * 5) % 4; // turned and mirrored patch by patch: no visible repeat
                    d.Transform.LocalRotation = Mathx.FromEuler(90f, turn * 90f, 0f);
                    pictures.Add(d.AddComponent<SpriteRenderer>(r =>
                    {
                        r.Sprite = "floor/tile";
                        r.Billboard = false;
                        r.FlipX = ((row + col + i) & 1) == 1;
                        r.Size = new Vector2(patch + 0.01f, patch + 0.01f);
                        r.Color = Floor_patch_tint;
                    }));
                }
            }
            Floor.NonSpawned_Grid.Add(o.AddComponent<Mine_Floor_prop>());
        }
        // The floor takes the rock of the current depth.
        root.AddComponent<Floor_look>(f => { f.Pictures = pictures.ToArray(); f.Slabs = slabs.ToArray(); });
    }

    private void Build_corridor()
    {
        var s = Scene;
        var m = Content.Mine;
        Ore_dust = Particles("Ore dust", "particle/dust", 512);
        Tap_effect = Tap_burst();
        var chips = Scene.CreateObject("Ore chips").AddComponent<ParticleSystem>(p =>
        {
            p.Capacity = 768; p.Sprite = "particle/chip"; p.Looks_only = true;
            p.LifetimeMin = 0.45f; p.LifetimeMax = 0.8f; p.SpeedMin = 2.5f; p.SpeedMax = 5f;
            p.SizeMin = 0.12f; p.SizeMax = 0.22f; p.GravityScale = 1.4f; p.UpBias = 1.1f; p.ShapeRadius = 0.25f;
            p.EndColor = new Vector4(0.6f, 0.6f, 0.6f, 0f);
        });
        var shaker = Scene.CreateObject("Ore shake").AddComponent<Ore_shake>();

        Corridor = s.CreateObject("Mine corridor");
        Corridor.Transform.LocalPosition = m.Corridor_origin;
        Corridor.Transform.LocalRotation = Mathx.FromEuler(0f, -45f, 0f);

        var size = m.Block_size;
        float sp = m.block_spacing;
        for (int g = 0; g < m.grid_pool; g++)
        {
            var go = s.CreateObject("Ore grid " + g, Corridor, active: false);
            var blocks = s.CreateObject("Blocks", go);
            blocks.Transform.LocalRotation = Mathx.FromEuler(0f, 45f, 0f);
            var ores = new Ore[OreGrid_Inform_List.BlocksPerGrid];
            for (int i = 0; i < ores.Length; i++)
            {
                bool front = i < OreGrid_inform.Columns;
                float x = front ? (i - 7.5f) * sp : (i - OreGrid_inform.Columns - 7f) * sp;
                float z = front ? -sp * 0.25f : sp * 0.25f;
                var o = s.CreateObject("Ore " + i, blocks);
                o.Tag = "Ore";
                o.Layer = Target_layer;
                o.Transform.LocalPosition = new Vector3(x, 0.5f, z);
                o.Transform.LocalScale = new Vector3(size.X, 1f, size.Z);
                o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1f, size.Y, 1f); c.Center = new Vector3(0f, size.Y * 0.5f - 0.5f, 0f); });
                var body = s.CreateObject("Block", o);
                var mesh = body.AddComponent<MeshRenderer>(r => { r.Mesh = MeshKind.Cube; r.BaseMap = m.ore_pictures; });
                ores[i] = o.AddComponent<Ore>(ore => { ore.Ore_trans = body.Transform; ore.mesh = mesh; });
            }
            _grids.Add(go.AddComponent<Ore_Grid>(grid => { grid.Ores = ores; grid.Dust_Particle = Ore_dust; grid.Chips = chips; grid.Shaker = shaker; }));
        }
    }

    // A tap shows a burst that grows and fades where the pointer met the floor, with a short flash.
    private Particle_Polling Tap_burst()
    {
        var o = Scene.CreateObject("Tap effect");
        var ring = o.AddComponent<ParticleSystem>(p =>
        {
            p.Capacity = 32; p.Sprite = "particle/tap"; p.Looks_only = true;
            p.LifetimeMin = p.LifetimeMax = 0.38f; p.SpeedMin = p.SpeedMax = 0f;
            p.SizeMin = p.SizeMax = 1.7f; p.GravityScale = 0f; p.ShapeRadius = 0f; p.UpBias = 0f;
            p.EndColor = new Vector4(1f, 1f, 1f, 0f);
        });
        var flash = o.AddComponent<ParticleSystem>(p =>
        {
            p.Capacity = 32; p.Sprite = "particle/glow"; p.Looks_only = true;
            p.LifetimeMin = p.LifetimeMax = 0.18f; p.SpeedMin = p.SpeedMax = 0f;
            p.SizeMin = p.SizeMax = 1.1f; p.GravityScale = 0f; p.ShapeRadius = 0f; p.UpBias = 0f;
            p.StartColor = new Vector4(1f, 0.9f, 0.6f, 1f); p.EndColor = new Vector4(1f, 1f, 1f, 0f);
        });
        return o.AddComponent<Particle_Polling>(pp => pp._particleSystem = new[] { ring, flash });
    }

    private Particle_Polling Particles(string name, string sprite, int capacity)
    {
        var o = Scene.CreateObject(name);
        var ps = o.AddComponent<ParticleSystem>(p => { p.Capacity = capacity; p.Sprite = sprite; });
        return o.AddComponent<Particle_Polling>(pp => pp._particleSystem = new[] { ps });
    }

    private void Build_vehicle()
    {
        var s = Scene;
        var c = Content.Combat;
        int textCount = Content.Turrets.damage_text_count;
        var car = s.CreateObject("Vehicle");
        car.Transform.Position = new Vector3(Mine_manager.Vehicle_origin.X, 0f, Mine_manager.Vehicle_origin.Z);
        car.AddComponent<MeshRenderer>(r => { r.Mesh = MeshKind.Model; r.Model = "vehicle"; });

        var finderObj = s.CreateObject("Target finder", car);
        var rays = new Transform[c.ray_origins.Length];
        for (int i = 0; i < rays.Length; i++)
        {
            var r = c.ray_origins[i];
            var ro = s.CreateObject("Ray " + i, finderObj);
            ro.Transform.LocalPosition = new Vector3(r[0], r[1], r[2]);
            ro.Transform.LocalRotation = Mathx.FromEuler(0f, r[3], 0f);
            rays[i] = ro.Transform;
        }
        Vehicle_finder = finderObj.AddComponent<Find_Near>(f =>
        {
            f.Lay_trans = rays;
            f.rayDistance = c.ray_distance;
            f.Ray_Layer = LayerMask.Bit(Target_layer);
        });

        var turrets = new Turret[c.slot_positions.Length];
        for (int i = 0; i < turrets.Length; i++) turrets[i] = Build_slot_turret(car, i, c.slot_positions[i], textCount);

        var mainObj = s.CreateObject("Main turret", car);
        mainObj.Transform.LocalPosition = new Vector3(c.main_turret_position[0], c.main_turret_position[1], c.main_turret_position[2]);
        var head = s.CreateObject("Head", mainObj);
        head.Transform.LocalScale = new Vector3(Main_model_scale);
        head.AddComponent<MeshRenderer>(r => { r.Mesh = MeshKind.Model; r.Model = "turret/main"; });
        var anim = head.AddComponent<Animator>();
        var muzzle = s.CreateObject("Muzzle", head);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.1f, 0.45f);

        var touchObj = s.CreateObject("Play area");
        Play_area = touchObj.AddComponent<Touch>(t => t.touch_particle = Tap_effect);
        var main = mainObj.AddComponent<Turret_Main>(t =>
        {
            t.Turret_trans = head.Transform;
            t.Shoot_trans = muzzle.Transform;
            t.anim = anim;
            t.clip = new AudioClip("sfx/turret/main", 0.15f);
            t.touch_Panel = Play_area;
            t.find_near = Vehicle_finder;
            t.Damage_text_count = textCount;
        });

        var rig = s.CreateObject("Mine camera rig");
        var camObj = s.CreateObject("Mine camera", rig);
        camObj.Transform.LocalPosition = new Vector3(0f, 14f, -6f);
        camObj.Transform.LookAt(camObj.Transform.Position + new Vector3(0f, -14f, 10f));
        Mine_view = new RenderTexture("mine", Mine_view_width, Mine_view_height);
        Mine_camera = camObj.AddComponent<Camera>(cam => { cam.OrthographicSize = 7f; cam.Target = Mine_view; });

        Vehicle = car.AddComponent<Turret_Car>(v =>
        {
            v.Speed = c.vehicle_speed;
            v.Turrets = turrets;
            v.Main_Turret = main;
            v.camera_trans = rig.Transform;
        });
        Play_area.Turret_Car = Vehicle;
        rig.AddComponent<Camera_turret>(ct => { ct.Turret_trans = car.Transform; ct.Speed = c.camera_speed; });
    }

    private const float Slot_model_scale = 0.85f, Slot_model_lift = 0.42f, Main_model_scale = 0.8f;

    private Turret Build_slot_turret(SceneObject car, int slot, float[] pos, int textCount)
    {
        var s = Scene;
        var o = s.CreateObject("Slot turret " + slot, car);
        o.Transform.LocalPosition = new Vector3(pos[0], pos[1], pos[2]);
        // Shadow and degree mount lie flat on the deck under the turret.
        var pallet = s.CreateObject("Pallet", o).AddComponent<SpriteRenderer>(r => { r.Billboard = false; r.Size = new Vector2(0.9f, 0.9f); });
        pallet.Transform.LocalPosition = new Vector3(0f, 0.43f, 0f);
        pallet.Transform.LocalRotation = Mathx.FromEuler(90f, 0f, 0f);
        var plate = s.CreateObject("Plate", o).AddComponent<SpriteRenderer>(r => { r.Billboard = false; r.Size = new Vector2(0.7f, 0.7f); });
        plate.Transform.LocalPosition = new Vector3(0f, 0.44f, 0f);
        plate.Transform.LocalRotation = Mathx.FromEuler(90f, 0f, 0f);
        // Two bars above this turret alone (neighbours sit 0.5 apart): cool-down on top, skill below.
        var barSize = new Vector2(0.46f, 0.115f);
        Bar_back(o, new Vector3(0f, 1.3f, 0f), barSize);
        var fill = s.CreateObject("Cool bar", o).AddComponent<SpriteRenderer>(r => { r.Sprite = "bar/fill"; r.Size = barSize; });
        fill.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        Bar_back(o, new Vector3(0f, 1.04f, 0f), barSize);
        var skillFill = s.CreateObject("Skill bar", o).AddComponent<SpriteRenderer>(r => { r.Sprite = "bar/fill"; r.Size = barSize; });
        skillFill.Transform.LocalPosition = new Vector3(0f, 1.04f, 0f);
        var skillFx = s.CreateObject("Skill effect", o, active: false);
        var fxList = new SceneObject?[4];
        for (int d = 0; d < 4; d++)
        {
            var fx = s.CreateObject("Skill effect " + d, skillFx, active: false);
            fx.AddComponent<SpriteRenderer>(r => r.Sprite = "fx/skill/" + d);
            fxList[d] = fx;
        }
        var head = s.CreateObject("Head", o);
        var shelf = s.CreateObject("Turret models " + slot, active: false);
        int models = Game_content.Turret_kinds * Game_content.Stars;
        var objs = new SceneObject[models];
        for (int k = 0; k < Game_content.Turret_kinds; k++)
        {
            for (int st = 0; st < Game_content.Stars; st++)
            {
                var model = s.CreateObject("Model " + k + "/" + st, shelf, active: false);
                var body = s.CreateObject("Body", model);
                // Scaled so that staggered neighbours stand clear of each other, raised to stand on the deck.
                body.Transform.LocalPosition = new Vector3(0f, Slot_model_lift, 0f);
                body.Transform.LocalScale = new Vector3(Slot_model_scale);
                body.AddComponent<MeshRenderer>(r => { r.Mesh = MeshKind.Model; r.Model = "turret/" + k + "/" + st; });
                int barrels = st >= 2 ? 2 : 1;
                var muzzles = new Transform[barrels];
                for (int b = 0; b < barrels; b++)
                {
                    var mz = s.CreateObject("Muzzle " + b, body);
                    mz.Transform.LocalPosition = new Vector3(barrels == 1 ? 0f : (b == 0 ? -0.12f : 0.12f), 0.15f, 0.4f);
                    muzzles[b] = mz.Transform;
                }
                var animator = model.AddComponent<Animator>();
                model.AddComponent<Turret_model>(tm => { tm.Shoot_trans = muzzles; tm.anim = animator; });
                objs[k * 4 + st] = model;
            }
        }
        var pallets = new string[models];
        for (int i = 0; i < models; i++) pallets[i] = "turret/shadow";
        return o.AddComponent<Turret>(t =>
        {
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
            t.find_near = Vehicle_finder;
            t.Damage_text_count = textCount;
        });
    }

    private void Bar_back(SceneObject turret, Vector3 at, Vector2 size)
    {
        var back = Scene.CreateObject("Bar back", turret).AddComponent<SpriteRenderer>(r => { r.Sprite = "bar/back"; r.Size = size * 1.12f; });
        back.Transform.LocalPosition = at;
    }

    partial void Wire()
    {
        Turret_manager.turret_car = new[] { Vehicle };
        Turret_manager.Turrets = Vehicle.Turrets;
        Turret_manager.Main_Turret = Vehicle.Main_Turret;
        Mine_manager.vehicle = Vehicle;
        foreach (var g in _grids) g.mine_m = Mine_manager;
        Mine_manager.NonSpawned_Grid.AddRange(_grids);
        Floor.Player_trans = Vehicle.Transform;
    }

    /// <summary>Enters the main mine (what the sign-in screen's enter control does): starts the managers if needed and builds the map.</summary>
    public void Enter_game()
    {
        using var _ = Scene.MakeCurrent();
        if (Scene.Clock.FrameCount == 0) Scene.Step(0f);
        Mine_manager.Game_Enter();
    }
}
