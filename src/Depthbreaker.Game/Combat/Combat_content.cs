using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Combat;

/// <summary>Vehicle, pools, projectiles and target finder (combat.json).</summary>
public sealed class Combat_settings
{
    public float vehicle_speed { get; init; }
    public float camera_speed { get; init; }
    public Dictionary<string, int> pools { get; init; } = new();
    public float bullet_speed { get; init; }
    public float parabola_speed { get; init; }
    public float bezier_speed { get; init; }
    public float bezier_lift { get; init; }
    public float min_flight_time { get; init; }
    public float hit_fx_time { get; init; }
    public float ray_distance { get; init; }
    /// <summary>Ray origins relative to the vehicle: x, y, z and yaw in degrees.</summary>
    public float[][] ray_origins { get; init; } = Array.Empty<float[]>();
    public float[][] slot_positions { get; init; } = Array.Empty<float[]>();
    public float[] main_turret_position { get; init; } = Array.Empty<float>();

    public int Pool_size(Objects_Type type) => pools.TryGetValue(type.ToString(), out var n) ? n : 0;
}
