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
    private const float Covered_margin = 0.05f;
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
                // The rock pictures below lie over the middle of the top, all along it (less a margin: they
                // stand a little above it, seen at a slant).
                float half_x = (Floor_patch_columns * patch * 0.5f - Covered_margin) / Floor_tile_size.X, half_z = 0.5f - Covered_margin / Floor_tile_size.Z;
                r.Covered_top = new Vector4(-half_x, -half_z, half_x, half_z);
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
        var touchObj = Scene.CreateObject("Play area");
        Play_area = touchObj.AddComponent<Touch>(t => t.touch_particle = Tap_effect);
        var b = new Vehicle_builder(Scene, Content.Combat, Content.Turrets.damage_text_count, Game_content.Turret_kinds, Game_content.Stars, Target_layer);
        Vehicle = b.Build(null, new Vector3(Mine_manager.Vehicle_origin.X, 0f, Mine_manager.Vehicle_origin.Z), Play_area, "mine", Mine_view_width, Mine_view_height);
        Vehicle_finder = b.Finder;
        Mine_camera = b.Camera;
        Mine_view = b.View;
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
