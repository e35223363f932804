using Depthbreaker.Engine;
using Depthbreaker.Game.Core;

namespace Depthbreaker.Game.Relics;

/// <summary>
/// Relic totals in percent, read by the gold boost, the turrets and the power figure. Critical damage
/// starts at 125 with no relic owned.
/// </summary>
public partial class Relic_manager : Component, IRelic_stats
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

    int IRelic_stats.All_Damage => All_Damage;
    int IRelic_stats.All_AttackSpeed => All_AttackSpeed;
    int IRelic_stats.All_Gold => All_Gold;
    int IRelic_stats.All_Ruby => All_Ruby;
    int IRelic_stats.All_CriDmg => All_CriDmg;
    int IRelic_stats.All_CriPer => All_CriPer;
    int IRelic_stats.All_MoveSpeed => All_MoveSpeed;
    int IRelic_stats.All_SkillSpeed => All_SkillSpeed;

    protected override void Awake()
    {
        Scene.Publish(this);
        Scene.Publish<IRelic_stats>(this);
    }
}
