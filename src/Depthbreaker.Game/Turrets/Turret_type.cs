namespace Depthbreaker.Game.Turrets;

/// <summary>Projectile kind of a turret kind.</summary>
public enum Turret_type
{
    Bullet = 0,
    Parabola = 1,
    Bezier = 2,
}

/// <summary>Which currency and level every upgrade uses.</summary>
public enum Upgrade_Mode
{
    Gold = 0,
    Ruby = 1,
}
