namespace Depthbreaker.Game.Combat;

/// <summary>Projectile kind of a turret kind.</summary>
public enum Turret_type
{
    Bullet = 0,
    Parabola = 1,
    Bezier = 2,
}
