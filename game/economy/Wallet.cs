using Dentwork.IO;

namespace Dentwork.Game.Economy;

/// <summary>
/// The player's money, kept in the store as ints under a currency's key (<see cref="Common.StoreKeys.Coins"/>,
/// <see cref="Common.StoreKeys.Gems"/> or an arena's own). Every earning and every payment goes through
/// here, and both saturate at the int range: a rich player's balance never wraps negative, and an
/// amount below nothing neither pays nor charges. Each caller gives the balance a fresh store is read
/// as, because the screens were specified with different ones.
/// </summary>
public static class Wallet
{
    /// <summary>The balance under <paramref name="key"/>, or <paramref name="unsetAs"/> when none is stored.</summary>
    public static int Of(string key, int unsetAs) => Prefs.GetInt(key, unsetAs);

    /// <summary>Adds a payment (never below nothing) and returns the new balance.</summary>
    public static int Earn(string key, long amount, int unsetAs)
    {
        int balance = Balance.Add(Of(key, unsetAs), Balance.Reward(amount));
        Prefs.SetInt(key, balance);
        return balance;
    }

    /// <summary>
    /// Takes a price (never below nothing) and returns the new balance. It does not check that the
    /// player can afford it: the screens check first, as each shows its own "not enough" message.
    /// </summary>
    public static int Pay(string key, long price, int unsetAs)
    {
        long charge = Math.Max(0L, price);
        int balance = (int)Math.Clamp(Of(key, unsetAs) - charge, int.MinValue, int.MaxValue);
        Prefs.SetInt(key, balance);
        return balance;
    }
}
