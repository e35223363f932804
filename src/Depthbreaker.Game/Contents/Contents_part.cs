/*
 * Builds the content modes into the world in three ordered steps. Build creates the managers, the
 * vehicle they share and one arena per mode, with the targets made up front as pools.
 * Build_interface then makes the screen, and Wire joins the vehicle and that screen to the turret
 * manager and the screen watcher. The steps pass their results through _world and _vehicle, so the
 * later two do nothing until Build has finished. The arenas hang under one root object, and
 * Contents_manager switches the root and a single arena on when a mode is entered and off when it
 * is left.
 */
using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Physics;
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Game.Content;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.Turrets;
using Depthbreaker.Game.UI;

namespace Depthbreaker.Game.Contents;

/// <summary>What the content modes' part made, for callers of the world (tests, the window).</summary>
public sealed class Contents_world
{
    public required Contents_manager Manager { get; init; }
    public required InfiniteMine_manager Infinite { get; init; }
    public required BreakBlock_manager Block { get; init; }
    public required Boss_manager Boss { get; init; }
    public required GoldBox_manager GoldBox { get; init; }
    public required Contents_settings Settings { get; init; }
    public required Combat.Turret_Car Vehicle { get; init; }
    public required Camera Camera { get; init; }
    /// <summary>
    /// Null until Build_interface has run; the other members are set when the object is made.
    /// </summary>
    public Contents_screen? Screen { get; set; }
}

/// <summary>The content modes: their managers, the content vehicle, the arenas and the Game Modes panel.</summary>
public sealed class Contents_part : World_part
{
    // Arenas lie far to the side of the mine, so neither vehicle's rays nor camera see the other's field.
    public static readonly Vector3 Infinite_origin = new(-150f, 0f, -52.5f);
    /// <summary>
    /// The x is 5 less than the other arenas' because blocks are placed from the field's left edge.
    /// With 10 columns the field's middle is -155 + 5 = -150, the x at which the vehicle starts.
    /// </summary>
    public static readonly Vector3 Block_origin = new(-155f, 0f, -52.5f);
    public static readonly Vector3 Boss_origin = new(-150f, 0f, -50f);
    public static readonly Vector3 Box_origin = new(-150f, 0f, -52f);
    /// <summary>Tints of the monsters' skins, by skin.</summary>
    private static readonly Vector4[] Skin_tints =
    {
        new(1f, 1f, 1f, 1f), new(1.9f, 0.75f, 0.55f, 1f), new(0.65f, 0.95f, 1.9f, 1f), new(1.7f, 1.5f, 0.45f, 1f),
        new(1.5f, 0.6f, 1.6f, 1f), new(0.9f, 0.9f, 0.9f, 1f),
    };
    /// <summary>Box kinds: a plain crate, a larger banded one and a big golden one.</summary>
    private static readonly (float scale, Vector4 tint)[] Box_looks =
    {
        (0.8f, new Vector4(1f, 1f, 1f, 1f)), (1.0f, new Vector4(0.75f, 0.85f, 1.5f, 1f)), (1.25f, new Vector4(1.6f, 1.3f, 0.5f, 1f)),
    };
    /// <summary>
    /// World units covered by one repeat of the floor picture: a floor 60 wide shows it 60 / 2.5 =
    /// 24 times.
    /// </summary>
    private const float Floor_repeat = 2.5f;
    private static readonly Vector4 Floor_colour = new(0.29f, 0.235f, 0.19f, 1f);

    /// <summary>
    /// Assigned near the end of Build, so a non-null value tells the later steps that managers,
    /// vehicle and arenas all exist.
    /// </summary>
    private Contents_world? _world;
    private Contents_vehicle? _vehicle;

    /// <summary>
    /// Order matters here: the managers come first because the arenas put their pools into them,
    /// and the vehicle and particle objects come before the things that are handed a reference to
    /// them.
    /// </summary>
    public override void Build(World_context w)
    {
        var s = w.Scene;
        var settings = w.Load_content<Contents_settings>(Contents_settings.File);
        settings.Check();
        var layouts = w.Load_content<Block_layouts_data>(Contents_settings.Layout_file);

        var managers = s.CreateObject("Contents managers", w.Managers);
        // Copies the depths into the manager's own array instead of sharing the settings' one.
        // Array.Copy throws when unlock_depths has fewer than Count (4) entries; extra entries are
        // ignored.
        var cm = managers.AddComponent<Contents_manager>(m => Array.Copy(settings.unlock_depths, m.Unlock_balance, Contents_manager.Count));
        var inf = s.CreateObject("InfiniteMine_manager", managers).AddComponent<InfiniteMine_manager>(m =>
        {
            m.Health_max = settings.infinite.time_bar;
            m.First_grids = settings.infinite.first_grids;
        });
        var blk = s.CreateObject("BreakBlock_manager", managers).AddComponent<BreakBlock_manager>(m =>
        {
            m.Settings = settings.block;
            m.TimeLimit_max = settings.block.time_limit;
        });
        blk.Balance_reload();
        blk.Layouts_load(layouts);
        var boss = s.CreateObject("Boss_manager", managers).AddComponent<Boss_manager>(m =>
        {
            m.Settings = settings.boss;
            m.TimeLimit_max = settings.boss.time_limit;
            m.SpawnCool_max = settings.boss.spawn_cool;
        });
        boss.Balance_reload();
        var box = s.CreateObject("GoldBox_manager", managers).AddComponent<GoldBox_manager>(m =>
        {
            m.LimitTime_max = settings.goldbox.time_limit;
            m.SpawnCool_max = settings.goldbox.spawn_cool;
            // Index k is the k-th entry of settings.goldbox.kinds. Build_boxes takes hits and
            // chances from the same list in the same order, so reordering the list keeps the three
            // arrays in step.
            m.Gold_value = settings.goldbox.kinds.Select(k => k.gold).ToArray();
        });

        // Starts inactive and becomes Ingame_obj, which Game_Enter switches on and Game_Exit
        // switches off. An arena therefore needs both this root and its own object active to be
        // seen.
        var root = s.CreateObject("Contents world", active: false);
        cm.Ingame_obj = root;
        _vehicle = new Contents_vehicle(s, w.Content);
        _vehicle.Build(root);
        var car = _vehicle.Car;
        // One vehicle serves the manager and all four modes, so a mode's Warp or Target call moves
        // the same car that Game_Stop halts.
        cm.turret_car = inf.turret_car = blk.turret_car = boss.turret_car = box.turret_car = car;

        // Particle objects hang under the root and not under an arena, because arenas share them:
        // dust serves the lane and the blocks, sparks the boss and the gold boxes. Inside one
        // arena they would be switched off with it.
        var dust = Particles(s, root, "Content dust", "particle/dust", 512);
        // The slot is the enum value, the same index Game_Enter and Game_Exit use to find the
        // arena to switch.
        cm.Contents_Map_objs[(int)Contents_type.InfiniteMine] = Build_infinite(w, root, inf, settings.infinite, dust);
        cm.Contents_Map_objs[(int)Contents_type.BreakBlock] = Build_blocks(s, root, blk, settings.block, dust, w.Content.Mine.ore_pictures);
        var sparks = Particles(s, root, "Content sparks", "particle/spark", 256);
        var glow = Particles(s, root, "Content glow", "particle/glow", 256);
        cm.Contents_Map_objs[(int)Contents_type.Boss] = Build_boss(s, root, boss, settings.boss, sparks, glow);
        cm.Contents_Map_objs[(int)Contents_type.GoldBox] = Build_boxes(s, root, box, settings.goldbox, sparks);

        _world = new Contents_world { Manager = cm, Infinite = inf, Block = blk, Boss = boss, GoldBox = box, Settings = settings, Vehicle = car, Camera = _vehicle.Camera };
        // Hands the finished set to the context, for callers that need the managers, settings,
        // vehicle or camera.
        w.Keep(_world);
    }

    /// <summary>
    /// Has to run after Build, whose results it reads, and before Wire, which skips the screen
    /// watcher when Screen is still null.
    /// </summary>
    public override void Build_interface(World_context w)
    {
        if (_world is null || _vehicle is null) return;
        _world.Screen = new Contents_screen_builder(w, _world, _vehicle.View).Build();
    }

    /// <summary>
    /// Runs last. The turret part needs only Build; the watcher part also needs a canvas that
    /// carries a ScreenSizeWatcher and the screen from Build_interface.
    /// </summary>
    public override void Wire(World_context w)
    {
        if (_world is null || _vehicle is null) return;
        // The turret manager pushes the equipped turrets' stats to every vehicle it lists.
        var tm = w.Managers.GetComponentInChildren<Turret_manager>(true);
        // Makes a new collection with the content vehicle at the end, so the vehicles already
        // listed keep their indexes. Each call appends once more, so one call per world is
        // expected.
        if (tm is not null) tm.turret_car = [.. tm.turret_car, _vehicle.Car];
        var watcher = w.Canvas?.GetComponent<ScreenSizeWatcher>();
        if (watcher is not null && _world.Screen is not null)
        {
            // Slot 1 belongs to the content camera. A list of two or more is reused and its slot 1
            // replaced; a shorter one becomes a two-slot list that keeps its first camera, so
            // [main] turns into [main, content] and an empty list into [null, content].
            var cams = watcher.camera_list.Length >= 2 ? watcher.camera_list : new Camera?[2] { watcher.camera_list.FirstOrDefault(), null };
            cams[1] = _vehicle.Camera;
            watcher.camera_list = cams;
            watcher.ContentImage = _world.Screen.View;
            watcher.volume = [.. watcher.volume, _vehicle.Camera];
        }
    }

    /// <summary>
    /// Makes one particle system with a fixed capacity and wraps it in a Particle_Polling as its
    /// single entry. The system is added first because the wrapper's set-up refers to it.
    /// </summary>
    private static Particle_Polling Particles(Scene s, SceneObject parent, string name, string sprite, int capacity)
    {
        var o = s.CreateObject(name, parent);
        var ps = o.AddComponent<ParticleSystem>(p => { p.Capacity = capacity; p.Sprite = sprite; });
        return o.AddComponent<Particle_Polling>(pp => pp._particleSystem = new[] { ps });
    }

    // The lane: grids of ores in the mine's own shape, turned like the mine's corridor.
    private static SceneObject Build_infinite(World_context w, SceneObject root, InfiniteMine_manager inf, Infinite_settings set, Particle_Polling dust)
    {
        var s = w.Scene;
        var m = w.Content.Mine;
        var arena = s.CreateObject("Infinite arena", root, active: false);
        arena.Transform.LocalPosition = Infinite_origin;
        // This -45 degree turn and the +45 degree turn of each grid's Ores object cancel out: ore
        // rows run along the world's x axis, while grids are positioned in the turned frame.
        // Changing one angle alone would skew the rows.
        arena.Transform.LocalRotation = Mathx.FromEuler(0f, -45f, 0f);
        // The slab's centre is z = -52.5 + 200 = 147.5, so with length 420 it runs from -62.5 to
        // 357.5 and begins 7.5 behind the vehicle's start at z = -55.
        Floor(s, root, arena, new Vector3(Infinite_origin.X, 0f, Infinite_origin.Z + 200f), new Vector3(60f, 0.5f, 420f));
        var size = m.Block_size;
        float sp = m.block_spacing;
        // The 31 ores are a front row of 16 and a back row of 15, so the two constants have to
        // change together with the 7.5 and 7 that centre the rows below.
        const int columns = 16, ores_per_grid = 31;
        for (int g = 0; g < set.grid_pool; g++)
        {
            var go = s.CreateObject("Infinite grid " + g, arena, active: false);
            var blocks = s.CreateObject("Ores", go);
            blocks.Transform.LocalRotation = Mathx.FromEuler(0f, 45f, 0f);
            var ores = new Infinite_Ore[ores_per_grid];
            for (int i = 0; i < ores.Length; i++)
            {
                bool front = i < columns;
                // Front ores 0 to 15 stand at -7.5 to 7.5 spacings and back ores 16 to 30 at -7 to
                // 7, so each back ore sits behind the gap between two front ones. The rows are
                // half a spacing apart in z.
                float x = front ? (i - 7.5f) * sp : (i - columns - 7f) * sp;
                float z = front ? -sp * 0.25f : sp * 0.25f;
                var o = s.CreateObject("Ore " + i, blocks);
                o.Tag = "Infinite";
                o.Layer = Contents_vehicle.Target_layer;
                o.Transform.LocalPosition = new Vector3(x, 0.5f, z);
                o.Transform.LocalScale = new Vector3(size.X, 1f, size.Z);
                // The ore stands at y 0.5 and the collider's bottom is at local -0.5, so it
                // reaches from the ground up to size.Y. With size.Y = 2 the centre is 0.5 and the
                // span 0 to 2. Width and depth are 1 because the object's scale already supplies
                // them.
                o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1f, size.Y, 1f); c.Center = new Vector3(0f, size.Y * 0.5f - 0.5f, 0f); });
                // The visible cube is a child, so moving or scaling Ore_trans leaves the ore's
                // collider where it is.
                var body = s.CreateObject("Block", o);
                var mesh = body.AddComponent<MeshRenderer>(r => { r.Mesh = MeshKind.Cube; r.BaseMap = m.ore_pictures; });
                ores[i] = o.AddComponent<Infinite_Ore>(ore => { ore.Ore_trans = body.Transform; ore.mesh = mesh; ore.dustParticle = dust; });
            }
            var grid = go.AddComponent<Infinite_Grid>(gr => { gr.Ores = ores; gr.infinite_m = inf; });
            // Ores and grid refer to each other; the grid is made from the finished ores, so this
            // link can only be set afterwards.
            foreach (var ore in ores) ore.grid = grid;
            // Each grid enters the pool inactive, and the mode's manager takes it from this list.
            inf.NonSpawned_Grid.Add(grid);
        }
        return arena;
    }

    // The field: 10 columns from x = -155, rows going forward from just ahead of the vehicle.
    private static SceneObject Build_blocks(Scene s, SceneObject root, BreakBlock_manager blk, Block_settings set, Particle_Polling dust, string rock)
    {
        var arena = s.CreateObject("Block arena", root, active: false);
        arena.Transform.LocalPosition = Block_origin;
        // Centred on the ten columns: x = -155 + 5 = -150, and z from -72.5 to 57.5.
        Floor(s, root, arena, new Vector3(Block_origin.X + 5f, 0f, Block_origin.Z + 45f), new Vector3(60f, 0.5f, 130f));
        var types = BreakBlock_manager.Block_types;
        var pool = new Block[set.block_pool];
        for (int b = 0; b < pool.Length; b++)
        {
            var o = s.CreateObject("Block " + b, arena, active: false);
            o.Tag = "Block";
            o.Layer = Contents_vehicle.Target_layer;
            // Starts as a single cell. The centre of 0.5 puts the block's origin at the cell's
            // corner and not its middle, which the skins' offsets below also follow.
            var coll = o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1f, 2f, 1f); c.Center = new Vector3(0.5f, 1f, 0.5f); });
            var body = s.CreateObject("Body", o);
            // One skin and one renderer per entry of Block_types, at the same index, so the index
            // of a type also finds its picture.
            var skins = new SceneObject?[types.Length];
            var renderers = new MeshRenderer?[types.Length];
            for (int k = 0; k < types.Length; k++)
            {
                var t = types[k];
                var skin = s.CreateObject("Skin " + t.x + "x" + t.y, body, active: false);
                renderers[k] = skin.AddComponent<MeshRenderer>(r =>
                {
                    r.Mesh = MeshKind.Cube;
                    // A rock tile of the ore strip, tinted per block.
                    r.BaseMap = rock;
                    // The x scale narrows the picture to one tile and the x offset picks which:
                    // type 0 takes tile 2, type 1 tile 7, type 2 tile 12.
                    r.BaseMapST = new Vector4(Mine.Ore.Tile, 1f, (k * 5 + 2) * Mine.Ore.Tile, 0f);
                    // Each side is 0.08 short of its cells, which leaves a seam between
                    // neighbours. A 2x1 block is drawn 1.92 by 0.92 around (1, 0.5), half its size
                    // from the origin corner.
                    r.Size = new Vector3(t.x - 0.08f, 1.2f, t.y - 0.08f);
                    r.Offset = new Vector3(t.x * 0.5f, 0.6f, t.y * 0.5f);
                });
                skins[k] = skin;
            }
            pool[b] = o.AddComponent<Block>(bl =>
            {
                bl.Skin_objs = skins;
                bl.Skin_sprites = renderers;
                bl._coll = coll;
                bl.Skin_trans = body.Transform;
                bl.dustParticle = dust;
                bl.breakblock_m = blk;
            });
        }
        blk.Blocks = pool;
        return arena;
    }

    // The boss at the back of the arena, the minions' places in two rows before it, and the two spell balls.
    private static SceneObject Build_boss(Scene s, SceneObject root, Boss_manager boss, Boss_settings set, Particle_Polling sparks, Particle_Polling glow)
    {
        var arena = s.CreateObject("Boss arena", root, active: false);
        arena.Transform.LocalPosition = Boss_origin;
        Floor(s, root, arena, new Vector3(Boss_origin.X, 0f, Boss_origin.Z), new Vector3(60f, 0.5f, 60f));
        var bossMonster = Monster_object(s, arena, "Boss", "boss", new Vector3(0f, 0f, 4f), 1.25f, set.skins, boss, sparks, true);
        boss.Boss_monster = bossMonster;
        // Rounds up, so an odd pool puts the extra minion in front: 7 gives 4 in front and 3
        // behind.
        int front = (set.minion_pool + 1) / 2;
        for (int i = 0; i < set.minion_pool; i++)
        {
            bool first = i < front;
            int n = first ? front : set.minion_pool - front;
            int j = first ? i : i - front;
            // Shares a width of 9 among the row's n minions and centres them on 0. Four stand at
            // -3.375, -1.125, 1.125 and 3.375; three stand at -3, 0 and 3, before the back row's
            // shift of 0.4.
            float x = (j - (n - 1) * 0.5f) * (9f / Math.Max(1, n));
            var at = new Vector3(x + (first ? 0f : 0.4f), 0f, first ? -1.5f : 0.5f);
            var m = Monster_object(s, arena, "Minion " + i, "monster", at, 0.8f, set.skins, boss, sparks, false);
            // Monster_object returns an active object. Minions are switched off and pooled here,
            // while the boss stays active and appears with its arena.
            m.SceneObject.SetActive(false);
            boss.NonSpawned_Monster.Add(m);
        }
        for (int k = 0; k < boss.Monster_Balls.Length; k++)
        {
            var launch = s.CreateObject("Launch " + k, arena);
            // The launch points are level with the boss in z, ball 0 from its left side (x -1.2)
            // and any other from its right (x 1.2).
            launch.Transform.LocalPosition = new Vector3(k == 0 ? -1.2f : 1.2f, 3.2f, 4f);
            var ballObj = s.CreateObject("Spell ball " + k, arena);
            // Only the picture starts hidden. The ball object itself stays active, so its
            // MonsterSpawnBall component is not switched off along with the skin.
            var skin = s.CreateObject("Ball", ballObj, active: false);
            skin.AddComponent<SpriteRenderer>(r => { r.Sprite = "particle/glow"; r.Size = new Vector2(1.3f, 1.3f); r.Color = new Vector4(0.85f, 0.45f, 1f, 1f); });
            boss.Monster_Balls[k] = ballObj.AddComponent<MonsterSpawnBall>(b =>
            {
                b.Shoot_trans = launch.Transform;
                b.Skin_trans = skin.Transform;
                // Speed is filled from a setting that is named as a time, so check how the ball
                // uses it before changing either.
                b.Speed = set.ball_time;
                b.boss_m = boss;
                b.landParticle = glow;
            });
        }
        return arena;
    }

    /// <summary>
    /// Makes the boss and the minions alike: a tagged object with the collider, a Body child with
    /// one hidden skin per index, and a health bar, all handed to the Monster component.
    /// </summary>
    private static Monster Monster_object(Scene s, SceneObject arena, string name, string model, Vector3 at, float scale, int skins,
        Boss_manager boss, Particle_Polling sparks, bool isBoss)
    {
        var o = s.CreateObject(name, arena);
        o.Tag = "Monster";
        o.Layer = Contents_vehicle.Target_layer;
        o.Transform.LocalPosition = at;
        // Size for the collider and the bar, while the model below gets plain scale. The boss has
        // 1.6 * 1.25 = 2, a cube of 2.4 centred at 1.2; a minion has 0.8, a cube of 0.96 centred
        // at 0.48. Both rest on the ground.
        float size = (isBoss ? 1.6f : 1f) * scale;
        var coll = o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.2f * size, 1.2f * size, 1.2f * size); c.Center = new Vector3(0f, 0.6f * size, 0f); });
        var body = s.CreateObject("Body", o);
        // Faces the vehicle, which comes from -z.
        body.Transform.LocalRotation = Mathx.FromEuler(0f, 180f, 0f);
        body.Transform.LocalScale = new Vector3(scale);
        var list = new SceneObject?[skins];
        for (int k = 0; k < skins; k++)
        {
            // Tints repeat when the settings ask for more skins than there are tints: with six
            // tints, skin 6 looks like skin 0.
            var tint = Skin_tints[k % Skin_tints.Length];
            var skin = s.CreateObject("Skin " + k, body, active: false);
            skin.AddComponent<MeshRenderer>(r => { r.Mesh = MeshKind.Model; r.Model = model; r.Color = tint; });
            skin.AddComponent<Animator>();
            list[k] = skin;
        }
        var bounce = body.AddComponent<UI.Bounce>(b => { b.WantSize = 1.12f; b._upSizeTime = 0.16f; });
        // The height clears the collider's top of 1.2 * size: 2.9 over 2.4 for the boss, 1.34 over
        // 0.96 for a minion.
        var (bar, fill) = Hit_bar(s, o, 1.3f * size + 0.3f, isBoss ? 0.5f : 0.28f);
        return o.AddComponent<Monster>(m =>
        {
            m.Is_Boss = isBoss;
            m.Skin_obj = list;
            m.coll = coll;
            m.bounce = bounce;
            m.Canvas_obj = bar;
            m.Fill = fill;
            m.boss_m = boss;
            m.hitParticle = sparks;
        });
    }

    // A bar over a target, hidden until the first hit; its fill shrinks toward the left end.
    private static (SceneObject bar, Transform fill) Hit_bar(Scene s, SceneObject owner, float height, float scale)
    {
        var bar = s.CreateObject("Health bar", owner, active: false);
        bar.Transform.LocalPosition = new Vector3(0f, height, 0f);
        bar.Transform.LocalScale = new Vector3(scale);
        // The bar reaches Bar_length to each side of its centre. Taking the width from Monster's
        // constant keeps the picture and the code that moves the fill on the same length; gold
        // boxes use this bar too.
        var full = new Vector2(2f * Monster.Bar_length, 0.5f);
        // The back is 8% larger so that it shows as a rim, and the fill's SortingOrder of 1 draws
        // it on top.
        s.CreateObject("Back", bar).AddComponent<SpriteRenderer>(r => { r.Sprite = "bar/back"; r.Size = full * 1.08f; });
        var fill = s.CreateObject("Fill", bar);
        fill.AddComponent<SpriteRenderer>(r => { r.Sprite = "bar/fill"; r.Size = full; r.Color = new Vector4(1f, 0.3f, 0.3f, 1f); r.SortingOrder = 1; });
        return (bar, fill.Transform);
    }

    // The boxes stand in a loose grid before the vehicle.
    private static SceneObject Build_boxes(Scene s, SceneObject root, GoldBox_manager mgr, GoldBox_settings set, Particle_Polling sparks)
    {
        var arena = s.CreateObject("Gold box arena", root, active: false);
        arena.Transform.LocalPosition = Box_origin;
        Floor(s, root, arena, new Vector3(Box_origin.X, 0f, Box_origin.Z), new Vector3(60f, 0.5f, 60f));
        const int columns = 6;
        // The seed depends only on the pool size, so the same setting repeats the same layout.
        // Each box draws x, z and then its turn; an added or reordered draw changes the boxes that
        // follow.
        var rnd = new GameRandom(set.box_pool * 7919);
        // Both arrays are made once and the same two are passed to every box, so they should be
        // treated as read-only.
        var hits = set.kinds.Select(k => k.hits).ToArray();
        var chances = set.kinds.Select(k => k.chance).ToArray();
        for (int i = 0; i < set.box_pool; i++)
        {
            int row = i / columns, col = i % columns;
            var o = s.CreateObject("Gold box " + i, arena, active: false);
            o.Tag = "GoldBox";
            o.Layer = Contents_vehicle.Target_layer;
            // Columns lie 1.8 apart and centred, from -4.5 to 4.5, and rows 1.9 apart; box 8 is
            // row 1, column 2. The shift of up to 0.3 leaves at least 1.2 between neighbouring
            // columns and 1.3 between rows, so the 1.1 wide colliders do not overlap. A larger
            // shift would break that.
            o.Transform.LocalPosition = new Vector3((col - (columns - 1) * 0.5f) * 1.8f + rnd.Range(-0.3f, 0.3f), 0f, row * 1.9f + rnd.Range(-0.3f, 0.3f));
            o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(1.1f, 1.1f, 1.1f); c.Center = new Vector3(0f, 0.55f, 0f); });
            var body = s.CreateObject("Body", o);
            // Only the body is turned, so the collider stays square to the grid.
            body.Transform.LocalRotation = Mathx.FromEuler(0f, 180f + rnd.Range(-20f, 20f), 0f);
            var skins = new SceneObject?[3];
            // The 3 matches the length of Box_looks; going past it would throw. The look's scale
            // applies to the skin alone, so the collider is the same for each kind.
            for (int k = 0; k < 3; k++)
            {
                var look = Box_looks[k];
                var skin = s.CreateObject("Kind " + k, body, active: false);
                skin.Transform.LocalScale = new Vector3(look.scale);
                skin.AddComponent<MeshRenderer>(r => { r.Mesh = MeshKind.Model; r.Model = "goldbox"; r.Color = look.tint; });
                skins[k] = skin;
            }
            var bounce = body.AddComponent<UI.Bounce>(b => { b.WantSize = 1.15f; b._upSizeTime = 0.14f; });
            var (bar, fill) = Hit_bar(s, o, 1.9f, 0.22f);
            mgr.NonSpawned_GoldBox.Add(o.AddComponent<GoldBox>(b =>
            {
                b.Skin_objs = skins;
                b.Health_balance = hits;
                b.Percent = chances;
                b.Canvas_obj = bar;
                b.Fill = fill;
                b.bounce = bounce;
                b.goldbox_m = mgr;
                b.breakParticle = sparks;
            }));
        }
        return arena;
    }

    // A rock slab shown with its arena.
    private static void Floor(Scene s, SceneObject root, SceneObject arena, Vector3 centre, Vector3 size)
    {
        var o = s.CreateObject("Floor", arena);
        // Position and Rotation are set in world terms after parenting, so the slab stays level
        // and straight even under the infinite arena, which is turned by -45 degrees.
        o.Transform.Position = centre;
        o.Transform.Rotation = Quaternion.Identity;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshKind.Cube;
            r.Size = size;
            // Lowers the cube by half its thickness, so the top surface lies exactly at centre.Y:
            // a slab 0.5 thick spans -0.5 to 0.
            r.Offset = new Vector3(0f, -size.Y * 0.5f, 0f);
            r.BaseMap = "floor/tile";
            r.BaseMapST = new Vector4(size.X / Floor_repeat, size.Z / Floor_repeat, 0f, 0f);
            r.Color = Floor_colour;
        });
    }
}
