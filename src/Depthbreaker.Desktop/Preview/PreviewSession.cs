/*
 * Runs a self-contained demo scene behind the same session interface the host uses for the game.
 * The constructor builds the mine, vehicle, effects, camera and interface, then loads the scene.
 * The camera draws into a render texture, and the interface shows that texture by its key, so Draw
 * only has to submit the interface's draw list. Attach must supply the host services before Draw
 * shows anything. Each Frame passes size and input to the interface and steps the scene, where
 * PreviewDriver sets off the effects.
 */
using System.Numerics;
using Depthbreaker.Desktop.Host;
using Depthbreaker.Desktop.Input;
using Depthbreaker.Engine;
using Depthbreaker.Engine.Rendering;
using EngineCamera = Depthbreaker.Engine.Rendering.Camera;

namespace Depthbreaker.Desktop.Preview;

/// <summary>
/// A stand-alone sample mine for the renderer: 40 grids of 31 ore blocks along a corridor, the vehicle
/// with its turrets, dust, hit effects and floating numbers. Used to check the art and measure drawing.
/// </summary>
public sealed class PreviewSession : IGameSession
{
    /// <summary>
    /// The driver picks among the first 8 grids and indexes blocks up to BlocksPerGrid, so Grids
    /// must stay at 8 or more.
    /// </summary>
    public const int Grids = 40, BlocksPerGrid = 31;
    private readonly Scene _scene;
    private readonly EngineCamera _camera;
    private readonly RenderTexture _target;
    private HostServices? _services;

    public PreviewSession(int width, int height, int seed)
    {
        _scene = new Scene(seed);
        // Objects and components are created while this scene is the current one; the scope ends
        // before Load.
        using (_scene.MakeCurrent())
        {
            var mine = _scene.CreateObject("Mine");
            var oreRoot = _scene.CreateObject("Ores", mine);
            for (int g = 0; g < Grids; g++)
            {
                var grid = _scene.CreateObject("Grid" + g, oreRoot);
                // Grids run away from the vehicle in steps of 0.72, from z 6 for the first to
                // 34.08 for the last.
                grid.Transform.LocalPosition = new Vector3(0, 0, 6f + g * 0.72f);
                for (int b = 0; b < BlocksPerGrid; b++)
                {
                    // Blocks 0 to 15 form the front row of 16 and blocks 16 to 30 the back row of
                    // 15; block 20 is row 1, column 4.
                    int row = b < 16 ? 0 : 1, col = row == 0 ? b : b - 16;
                    var ore = _scene.CreateObject("Ore", grid);
                    ore.Tag = "Ore";
                    // The front row spans x -5.4 to 5.4. The back row is shifted half a block,
                    // -5.04 to 5.04, so its blocks sit over the gaps, and half a grid step deeper,
                    // which keeps all rows evenly spaced.
                    ore.Transform.LocalPosition = new Vector3((col - 7.5f + row * 0.5f) * 0.72f, 0.5f, row * 0.36f);
                    ore.Transform.LocalScale = new Vector3(0.66f, 1f, 0.34f);
                    var mr = ore.AddComponent<MeshRenderer>();
                    // The tier rises every three grids, and about one block in five is a tier
                    // higher. In grid 4, block 1 gives 19 % 5 = 4 and stays at tier 1, while block
                    // 4 gives 40 % 5 = 0 and becomes tier 2. With 40 grids the highest is 14.
                    int tier = Math.Min(93, g / 3 + ((b * 7 + g * 3) % 5 == 0 ? 1 : 0));
                    mr.BaseMap = "ore";
                    // The X offset is the tier times the X scale, so neighbouring tiers use
                    // adjoining strips of the texture. A change to one factor needs the same
                    // change to the other.
                    mr.BaseMapST = new Vector4(0.010638f, 1, tier * 0.010638f, 0);
                }
            }
            // Ten slabs from z -27.75 to 55.5 reach past both ends of the ore; 9.2 deep at a
            // spacing of 9.25, they leave a thin seam between them.
            for (int i = -3; i <= 6; i++)
            {
                var floor = _scene.CreateObject("Floor", mine);
                floor.Transform.LocalPosition = new Vector3(0, -0.05f, i * 9.25f);
                var fr = floor.AddComponent<MeshRenderer>();
                fr.Size = new Vector3(13f, 0.1f, 9.2f);
                fr.Color = new Vector4(0.36f, 0.29f, 0.24f, 1);
            }
            var car = _scene.CreateObject("Turret_Car");
            car.Transform.Position = new Vector3(0, 0, 0);
            car.AddComponent<MeshRenderer>(m => { m.Mesh = MeshKind.Model; m.Model = "vehicle"; });
            var main = _scene.CreateObject("Turret_Main", car);
            main.Transform.LocalPosition = new Vector3(0, 0.95f, 0.5f);
            main.AddComponent<MeshRenderer>(m => { m.Mesh = MeshKind.Model; m.Model = "turret/main"; });
            for (int s = 0; s < 6; s++)
            {
                var t = _scene.CreateObject("Turret" + s, car);
                // Integer division and remainder lay six turrets out in two rows of three: turret
                // 4 gets x 0 and z -1.2.
                t.Transform.LocalPosition = new Vector3((s % 3 - 1) * 0.72f, 0.95f, -0.4f - (s / 3) * 0.8f);
                t.Transform.LocalScale = new Vector3(0.62f);
                // Declared inside the loop so each lambda captures its own pair; turret 4 loads
                // "turret/9/0".
                int kind = s * 2 + 1, star = s % 4;
                t.AddComponent<MeshRenderer>(m => { m.Mesh = MeshKind.Model; m.Model = $"turret/{kind}/{star}"; });
            }
            var fx = _scene.CreateObject("Effects");
            var dust = fx.AddComponent<ParticleSystem>(p => { p.Sprite = "particle/dust"; p.Capacity = 512; p.StartColor = new Vector4(0.8f, 0.72f, 0.6f, 0.9f); p.SizeMin = 0.25f; p.SizeMax = 0.5f; p.SpeedMin = 1.5f; p.SpeedMax = 3.5f; });
            var sparks = _scene.CreateObject("Sparks", fx).AddComponent<ParticleSystem>(p => { p.Sprite = "particle/glow"; p.StartColor = new Vector4(1f, 0.8f, 0.3f, 1f); p.SizeMin = 0.4f; p.SizeMax = 0.8f; p.GravityScale = 0f; p.LifetimeMin = 0.15f; p.LifetimeMax = 0.3f; });
            var dmg = _scene.CreateObject("DamageText", fx).AddComponent<FloatingTextEmitter>();
            var gold = _scene.CreateObject("GoldText", fx).AddComponent<FloatingTextEmitter>();
            var camObj = _scene.CreateObject("Camera");
            _target = new RenderTexture("main", width, height);
            _camera = camObj.AddComponent<EngineCamera>(c =>
            {
                c.OrthographicSize = 12.4f;
                c.Target = _target;
                c.ClearColor = new Vector4(0.1f, 0.08f, 0.07f, 1f);
                c.OutlineThickness = 1f;
            });
            camObj.Transform.Position = new Vector3(0, 20f, 4f);
            camObj.Transform.LookAt(new Vector3(0, 0, 13.5f));
            var music = fx.AddComponent<Engine.Audio.AudioSource>(a => { a.Clip = new Engine.Audio.AudioClip("bgm/Main_BGM", 17f); a.Loop = true; a.Volume = 0.35f; a.PlayOnEnable = true; });
            var sfx = _scene.CreateObject("Sfx", fx).AddComponent<Engine.Audio.AudioSource>();
            PreviewInterface.Build(_scene, _target.Key);
            // Comes last because the driver needs the emitters, ore root and sound source made
            // above; its fields have no usable defaults.
            fx.AddComponent<PreviewDriver>(d => { d.Dust = dust; d.Sparks = sparks; d.Damage = dmg; d.Gold = gold; d.Ores = oreRoot; d.Sfx = sfx; });
        }
        _scene.Load();
    }

    public Scene Scene => _scene;
    public string Language => _scene.Localization.CurrentLanguage;
    public bool QuitRequested => false;

    public void Attach(HostServices services)
    {
        _services = services;
        var ui = Engine.UI.UISystem.Of(_scene);
        ui.TextMeasurer = services.Measurer;
        ui.Sprites = services.SpriteSizes;
    }

    public void Frame(float dt, int width, int height, IReadOnlyList<PointerEvent> pointer, KeyInput keys)
    {
        // Sizes are set before input is fed, so pointer positions are matched against the current
        // window. The scene then steps with that input already delivered, and the interface
        // updates last to take in what the step changed.
        _target.Resize(width, height);
        var ui = Engine.UI.UISystem.Of(_scene);
        ui.SetScreenSize(width, height);
        UiInput.Feed(ui.Events, pointer, keys);
        _scene.Step(dt);
        ui.Update();
    }

    public void Type(string text) => Engine.UI.UISystem.Of(_scene).Events.TextInput(text);

    public void Alert(string text) { }

    public void Draw(int width, int height)
    {
        if (_services is null) return;
        _services.Ui.Draw(Engine.UI.UISystem.Of(_scene).BuildDrawList());
    }

    private sealed class PreviewDriver : Component
    {
        public ParticleSystem Dust = null!, Sparks = null!;
        public FloatingTextEmitter Damage = null!, Gold = null!;
        public SceneObject Ores = null!;
        public Engine.Audio.AudioSource Sfx = null!;
        private int _frame;
        private static readonly Engine.Audio.AudioClip[] Shots =
            Enumerable.Range(0, 12).Select(k => new Engine.Audio.AudioClip("shot/" + k, 0.2f)).ToArray();

        protected override void Update()
        {
            // Counts updates, not seconds, so the effect rate follows the step rate. Every sixth
            // update fires a shot, alternating gold and damage text: gold at 6, damage at 12, gold
            // at 18.
            _frame++;
            if (_frame % 6 != 0) return;
            var r = Scene.Random;
            // Only the eight grids nearest the vehicle are hit. The upper bound has to be
            // exclusive, as the same call also picks array and child indices below.
            var grid = Ores.Transform.GetChild(r.Range(0, 8));
            var ore = grid.GetChild(r.Range(0, BlocksPerGrid));
            var p = ore.Position + new Vector3(0, 1, 0);
            Dust.Emit(new EmitParams { Position = p, ApplyShapeToPosition = true }, 3);
            Sparks.Emit(new EmitParams { Position = p }, 1);
            Sfx.PlayOneShot(Shots[r.Range(0, Shots.Length)], 0.5f);
            if (_frame % 12 == 0) Damage.Emit(r.Range(0, 2) == 0 ? "1BM4k" : "8G7", p, r.Range(0, 4) == 0 ? new Vector4(1, 0.3f, 0.3f, 1) : Vector4.One, 2f);
            else Gold.Emit("+5C0m", p + new Vector3(1, 0, 0), new Vector4(1, 0.85f, 0.2f, 1), 1.5f);
        }
    }
}
