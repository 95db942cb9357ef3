namespace Dentwork.Game.Economy;

/// <summary>
/// Balances are stored as 32-bit ints: sums saturate at the int range instead of wrapping, so a rich
/// player's coins never turn negative, and a reward is never below nothing.
/// </summary>
public static class Balance
{
    public static int Add(int balance, int amount) => (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);

    /// <summary>A payment for something done: never negative.</summary>
    public static int Reward(long amount) => (int)Math.Clamp(amount, 0L, int.MaxValue);
}
