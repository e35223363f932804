using System.Numerics;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Rendering;
using Depthbreaker.Engine.UI;
using Depthbreaker.Game.Content;
using Depthbreaker.Game.Core;
using Depthbreaker.Game.UI;
using Depthbreaker.Game.UI.Kit;

namespace Depthbreaker.Game.Mine.Demo;

/// <summary>
/// The lobby demo's share of the world (only with an interface): a stage far from the mine with the
/// conveyor of eight floors, the ore gallery along its sides and a camera filming it, shown by a raw
/// image behind the sign-in screen.
/// </summary>
internal sealed class Demo_part : World_part
{
    /// <summary>The stage's own physics-free layer; its camera draws nothing else.</summary>
    public const int Demo_layer = 20;
    public const string View_key = "rt/demo";
    public static readonly Vector3 Stage_origin = new(1000f, 0f, 0f);
    /// <summary>Length of one floor along the conveyor: twelve grids of a metre of the mine each.</summary>
    public const float Floor_length = Demo_Floor.Grids * Mine_manager.Metre;
    /// <summary>The ground point the camera centres on (every floor in view at any moment is whole).</summary>
    public const float Look_z = 30f;
    /// <summary>How far from the centre of the view the ground can be seen, along the conveyor (tall windows included).</summary>
    public const float View_reach = 22f;
    public const int Gallery_rows = 42;
    private const float Gallery_x = 6.35f, Gallery_cube = 0.9f, Gallery_start = 10f;

    private static readonly Vector3 Block_size = new(0.6f, 2f, 0.35f);
    private static readonly Vector4 Ground = new(0.29f, 0.235f, 0.19f, 1f);
    private static readonly Vector4 Shade_front = new(0.78f, 0.78f, 0.8f, 1f), Shade_side = new(0.6f, 0.6f, 0.64f, 1f);
    private static readonly Vector4 Sky = new(0.05f, 0.055f, 0.09f, 1f);

    public override void Build_interface(World_context w)
    {
        var s = w.Scene;
        var holder = s.CreateObject("Lobby demo");
        var stage = s.CreateObject("Demo stage", holder, active: false);
        stage.Transform.LocalPosition = Stage_origin;
        var ores = w.Content.Mine.ore_pictures;

        var floors = new Demo_Floor[Demo_Floor.Floors];
        for (int n = 0; n < floors.Length; n++) floors[n] = Floor(s, stage, n, ores);
        var gallery = Gallery(s, stage);

        var camObj = Layered(s, "Demo camera", stage);
        var dir = Vector3.Normalize(new Vector3(0f, -14f, 10f));
        camObj.Transform.LocalPosition = new Vector3(0f, 0f, Look_z) - dir * 40f;
        camObj.Transform.LookAt(camObj.Transform.Position + dir);
        var camera = camObj.AddComponent<Camera>(c =>
        {
            c.OrthographicSize = ScreenSizeWatcher.BaseOrthographicSize;
            c.CullingMask = 1 << Demo_layer;
            c.ClearColor = Sky;
            c.Target = new RenderTexture(View_key, 540, 960);
        });

        var scene = holder.AddComponent<Demo_Scene>(d =>
        {
            d.Demo_Floors = floors;
            d.Stage = stage;
            d.Shown_from = Look_z - View_reach - Floor_length;
            d.Shown_to = Look_z + View_reach;
        });
        w.Keep(scene);
        holder.AddComponent<Ore_Demo_Controll>(g =>
        {
            g.Ore_demo_list = gallery;
            g.sprites = new string[gallery.Length];
            for (int i = 0; i < gallery.Length; i++) g.sprites[i] = "ore/" + (i % Ore.Kinds);
        });

        // The view fills the sign-in screen from behind, darkened so the title and buttons stay clear.
        var canvas = w.Canvas!;
        var cover = canvas.Transform.Find("Sign-in")?.SceneObject ?? canvas;
        var view = Ui.Node(cover, "Lobby demo view");
        view.Transform.SetAsFirstSibling();
        var raw = view.Object.AddComponent<RawImage>(r => { r.Texture = View_key; r.RaycastTarget = false; });
        Ui.Node(view, "Shade").Image(null, Theme.Demo_shade);
        Ui.Node(view, "Top shade").Top(0f, 760f).Image(null, Theme.Demo_shade);

        var watcher = canvas.GetComponent<ScreenSizeWatcher>();
        if (watcher is not null)
        {
            watcher.camera_demo = camera;
            watcher.Demo_img = raw;
            watcher.volume = [.. watcher.volume, camera];
            // The other views never draw the stage.
            foreach (var c in watcher.camera_list) if (c is not null) c.CullingMask &= ~(1 << Demo_layer);
        }
    }

    private static SceneObject Layered(Scene s, string name, SceneObject parent)
    {
        var o = s.CreateObject(name, parent);
        o.Layer = Demo_layer;
        return o;
    }

    // A floor: the ground slab, then grid i's blocks laid out like the mine's (16 in front, 15 staggered behind).
    private static Demo_Floor Floor(Scene s, SceneObject stage, int n, string ores)
    {
        var f = Layered(s, "Demo floor " + n, stage);
        var slab = Layered(s, "Slab", f);
        slab.Transform.LocalPosition = new Vector3(0f, -0.25f, Floor_length * 0.5f);
        slab.Transform.LocalScale = new Vector3(13f, 0.5f, Floor_length + 0.02f);
        slab.AddComponent<MeshRenderer>(r => { r.Mesh = MeshKind.Cube; r.Color = Ground; });
        const int cols = 4, rows = 3;
        float pw = 13f / cols, pz = Floor_length / rows;
        for (int row = 0; row < rows; row++)
            for (int col = 0; col < cols; col++)
            {
                var p = Layered(s, "Rock", f);
                p.Transform.LocalPosition = new Vector3((col - (cols - 1) * 0.5f) * pw, 0.01f, (row + 0.5f) * pz);
                p.Transform.LocalRotation = Mathx.FromEuler(90f, ((row + col + n) % 4) * 90f, 0f);
                p.AddComponent<SpriteRenderer>(r => { r.Sprite = "floor/tile"; r.Billboard = false; r.Size = new Vector2(MathF.Max(pw, pz) + 0.01f, MathF.Max(pw, pz) + 0.01f); });
            }

        int per = OreGrid_Inform_List.BlocksPerGrid;
        var blocks = new Demo_Ore[Demo_Floor.Grids * per];
        float sp = Mine_manager.Metre;
        for (int i = 0; i < Demo_Floor.Grids; i++)
        {
            float z = (i + 0.5f) * sp;
            for (int c = 0; c < per; c++)
            {
                bool front = c < OreGrid_inform.Columns;
                float x = front ? (c - 7.5f) * sp : (c - OreGrid_inform.Columns - 7f) * sp;
                var o = Layered(s, "Ore " + c, f);
                o.Transform.LocalPosition = new Vector3(x, Block_size.Y * 0.5f, z + (front ? -sp * 0.25f : sp * 0.25f));
                o.Transform.LocalScale = Block_size;
                var mesh = o.AddComponent<MeshRenderer>(r => { r.Mesh = MeshKind.Cube; r.BaseMap = ores; });
                blocks[i * per + c] = o.AddComponent<Demo_Ore>(d => d.mesh = mesh);
            }
        }
        return f.AddComponent<Demo_Floor>(d =>
        {
            d.Ores = blocks;
            d.StartPos = Demo_Floor.Floors * Floor_length;
            d.EndPos = 0f;
        });
    }

    // Two walls of ore cubes along the conveyor, each cube one picture on its top, front and inner side.
    private static Ore_Demo[] Gallery(Scene s, SceneObject stage)
    {
        var root = Layered(s, "Ore gallery", stage);
        var list = new Ore_Demo[Gallery_rows * 2];
        float h = Gallery_cube * 0.5f;
        for (int side = 0; side < 2; side++)
        {
            float sign = side == 0 ? -1f : 1f;
            for (int k = 0; k < Gallery_rows; k++)
            {
                var cube = Layered(s, "Gallery " + side + "/" + k, root);
                cube.Transform.LocalPosition = new Vector3(sign * Gallery_x, 0f, Gallery_start + k * (Gallery_cube + 0.1f));
                var top = Face(s, cube, new Vector3(0f, Gallery_cube, 0f), new Vector3(90f, 0f, 0f), UIColor.White);
                var front = Face(s, cube, new Vector3(0f, h, -h), Vector3.Zero, Shade_front);
                var inner = Face(s, cube, new Vector3(-sign * h, h, 0f), new Vector3(0f, sign * 90f, 0f), Shade_side);
                list[side * Gallery_rows + k] = cube.AddComponent<Ore_Demo>(d => d.sprites = new SpriteRenderer?[] { top, front, inner });
            }
        }
        return list;
    }

    private static SpriteRenderer Face(Scene s, SceneObject cube, Vector3 at, Vector3 euler, Vector4 tint)
    {
        var o = Layered(s, "Face", cube);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = Mathx.FromEuler(euler.X, euler.Y, euler.Z);
        return o.AddComponent<SpriteRenderer>(r => { r.Billboard = false; r.Size = new Vector2(Gallery_cube, Gallery_cube); r.Color = tint; });
    }
}
