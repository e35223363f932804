namespace Depthbreaker.Game.Progression;

/// <summary>The three permanent boosts; indexes <see cref="Reward_manager.Buff_list"/>.</summary>
public enum Buff_Type
{
    Gold = 0,
    Power = 1,
    Speed = 2,
}

/// <summary>The bonus-reward kinds the reward dispatcher grants.</summary>
public enum Reward_Type
{
    /// <summary>The bonus rebirth (three times the ruby).</summary>
    Rebirth = 0,
    C_Infinite = 1,
    C_Block = 2,
    C_Boss = 3,
    C_GoldBox = 4,
}

/// <summary>A content mode's end panel: grants its bonus when the dispatcher calls it.</summary>
public interface IBonus_owner
{
    void Bonus_Get();
}

/// <summary>The review prompt shown after a rebirth; the server manager publishes itself under this interface.</summary>
public interface IReview_prompt
{
    void CheckReviewStatus();
}
