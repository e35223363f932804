using Depthbreaker.Engine;

namespace Depthbreaker.Game.Relics;

/// <summary>
/// Relic totals in percent, read by the gold boost, the turrets and the power figure. Critical damage
/// starts at 125 with no relic owned.
/// </summary>
public partial class Relic_manager : Component
{
    public int All_Damage;
    public int All_AttackSpeed;
    public int All_Gold;
    public int All_Ruby;
    public int All_CriDmg = 125;
    public int All_CriPer;
    public int All_MoveSpeed;
    public int All_SkillSpeed;

    public static Relic_manager instance => Scene.Current.Instance<Relic_manager>()
        ?? throw new InvalidOperationException("No Relic_manager in the current scene.");

    protected override void Awake() => Scene.Publish(this);
}
