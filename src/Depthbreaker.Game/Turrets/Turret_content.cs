/*
 * Holds the plain data read from the turret catalogue and new-game JSON files; the properties can
 * be set only during initialisation, and a field left out keeps the default given here, so its
 * array is empty rather than null.
 */
using Depthbreaker.Game.Combat;

namespace Depthbreaker.Game.Turrets;

/// <summary>One turret kind as stored in turrets.json.</summary>
public sealed class Turret_kind_data
{
    public string Name { get; init; } = "";
    public Turret_type type { get; init; }
    public string Clip { get; init; } = "";
    public long[] Damage { get; init; } = Array.Empty<long>();
    public float[] Attack_Cool { get; init; } = Array.Empty<float>();
    public float[] ShootDelay { get; init; } = Array.Empty<float>();
    public float Boom_Range { get; init; }
    public int[] ShootCount { get; init; } = Array.Empty<int>();
}

/// <summary>The turret catalogue (turrets.json).</summary>
public sealed class Turret_catalogue
{
    public string URL { get; init; } = "";
    public int damage_text_count { get; init; }
    public Turret_kind_data[] kinds { get; init; } = Array.Empty<Turret_kind_data>();
}

/// <summary>One slot of a new game's loadout.</summary>
public sealed class Slot_data
{
    /// <summary>
    /// Turret_manager treats -1 as an empty slot. A default of 0 would not do, because Is_kind
    /// accepts 0 as a kind.
    /// </summary>
    public int Turret_num { get; init; } = -1;
    public int Star_num { get; init; }
    public int Item_Lv { get; init; }
    /// <summary>
    /// Turret_manager raises a slot's Inforce_Lv with ruby and its Item_Lv with gold, and limits
    /// the sum of the two.
    /// </summary>
    public int Inforce_Lv { get; init; }
}

/// <summary>What a new game starts with (new_game.json).</summary>
public sealed class New_game
{
    public Slot_data[] Selected_item { get; init; } = Array.Empty<Slot_data>();
    public int[] Item_Gasu { get; init; } = Array.Empty<int>();
    public int MainTurret_Lv { get; init; }
    public int MainTurret_InforceLv { get; init; }
    public int Mining_Length { get; init; }
}
