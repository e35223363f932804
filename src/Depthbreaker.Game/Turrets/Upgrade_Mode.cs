namespace Depthbreaker.Game.Turrets;

/// <summary>Which currency and level every upgrade uses.</summary>
public enum Upgrade_Mode
{
    Gold = 0,
    Ruby = 1,
}
