namespace Dentwork.Game.Services;

/// <summary>The pending reward of a rewarded video.</summary>
public enum RewardType
{
    None = 0,
    CashReward = 1,
    CoinReward = 2,
}
