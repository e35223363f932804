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
/// The content vehicle: the same deck as the mine's vehicle with its own target finder, its own auto-tapping
/// play area and its own camera filming into its own render target.
/// </summary>
internal sealed class Contents_vehicle
{
    /// <summary>The physics layer of everything a target ray or an explosion can hit (the mine's ores use it too).</summary>
    public const int Target_layer = 8;
    public const int View_width = 540, View_height = 960;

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
        var touch = _s.CreateObject("Content play area", parent).AddComponent<Touch>();
        var b = new Vehicle_builder(_s, _c.Combat, _c.Turrets.damage_text_count, Game_content.Turret_kinds, Game_content.Stars, Target_layer)
        {
            Prefix = "Content ", Panel = UI_Type.Contents, Firing = false,
        };
        Car = b.Build(parent, Contents_mode_manager.Start_pos, touch, "contents", View_width, View_height);
        Camera = b.Camera;
        View = b.View;
    }
}
