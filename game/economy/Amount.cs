using System.Globalization;

namespace Dentwork.Game.Economy;

/// <summary>Balances and prices as the menus print them: thousands separators, and nothing at all for 0.</summary>
public static class Amount
{
    public static string Format(long value) => value.ToString("#,#", CultureInfo.InvariantCulture);

    public static string Format(float value) => MathF.Round(value).ToString("#,#", CultureInfo.InvariantCulture);
}
