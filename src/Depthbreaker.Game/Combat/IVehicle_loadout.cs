using Depthbreaker.Engine.Numerics;

namespace Depthbreaker.Game.Combat;

/// <summary>What a vehicle asks of whoever equips its slots (the turret manager publishes itself under this).</summary>
public interface IVehicle_loadout
{
    /// <summary>Number of slots that hold an item entry.</summary>
    int Slot_count { get; }

    /// <summary>True when the slot holds no turret.</summary>
    bool Slot_empty(int slot);

    /// <summary>Gives the slot's turret the stats of the item in that slot.</summary>
    void Equip(int slot, Turret turret);

    /// <summary>The main turret's damage at its levels.</summary>
    BigValue Main_damage();
}
