using System.Globalization;
using Dentwork.Core;

namespace Dentwork.Game.Economy;

/// <summary>
/// Amounts too large for an int, held as strings of decimal digits. Every operation works on the leading
/// digits in floating point and puts the magnitude back by appending zeros: wide range, few exact digits.
/// A price string has no sign, no separators and no leading zeros; a subtraction may hand back a "-".
/// </summary>
public sealed class PriceHandler : Component
{
    /// <summary>The suffix of each count of full three-digit groups behind the leading group.</summary>
    public static readonly IReadOnlyList<string> unitsNames =
    [
        "", "K", "M", "B", "T", "q", "Q", "s", "S", "o", "N", "d", "Ud", "D", "td", "qd", "Qd", "sd", "Sd",
    ];

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public string value1 = "";
    public string value2 = "";
    public string result = "";
    public float valueF;
    public double billion_;
    public bool test_;

    protected override void Update()
    {
        // the component's own test bench: it runs every frame while the flag is on
        if (test_)
        {
            Log.Info("Test");
            result = StrMultiplier(value1, value2);
        }
    }

    // ---- display ----

    public static string PriceConverter(string price)
    {
        int n = price.Length;
        if (n <= 6)
        {
            return price;
        }
        int g = LeadLength(n);
        int l = Groups(n);
        if (l >= unitsNames.Count)
        {
            // past the last suffix the leading part simply grows: still a readable number, never a crash
            l = unitsNames.Count - 1;
            g = n - 3 * l;
        }
        // the two decimals are cut, not rounded: 1.239M shows as 1.23M
        return price[..g] + "." + price.Substring(g, 2) + unitsNames[l];
    }

    // ---- multiplication and division ----

    public static string priceMultiplier(string value, float mul)
    {
        if (mul == 0f)
        {
            return "0";
        }
        int n = value.Length;
        if (n <= 6)
        {
            float product = MathF.Max(ToFloat(value) * mul, 1f);
            return IntegerPart(product);
        }
        int l = Groups(n);
        float m = ToFloat(Mantissa(value));
        float f = m * mul;
        if (f > 1f)
        {
            return IntegerPart(f) + Zeros(3 * l);
        }
        if (f > 0f)
        {
            // keep the magnitude with one significant digit
            int c = 0;
            while (f < 1f)
            {
                f *= 10f;
                c++;
            }
            int zeros = 3 * l - c;
            // a product below one unit is no amount at all
            return zeros < 0 ? "0" : IntegerPart(f)[..1] + Zeros(zeros);
        }
        // a negative factor: there are no negative prices, and "000..." is not a price string either
        return "0";
    }

    public static string StrMultiplier(string value, string mul)
    {
        int k = mul.Length;
        if (k <= 6)
        {
            return CutAtPoint(priceMultiplier(value, ToFloat(mul)));
        }
        string r = CutAtPoint(priceMultiplier(value, ToFloat(Mantissa(mul))));
        return r == "0" ? "0" : r + Zeros(3 * Groups(k));
    }

    public static string priceDivider(string value, string divider)
    {
        int a = 0;
        if (value.Length > 8)
        {
            a = value.Length - 8;
            value = value[..8];
        }
        int b = 0;
        if (divider.Length > 7)
        {
            b = 7 - divider.Length;
            divider = divider[..7];
        }
        double d = ToDouble(divider);
        if (d == 0d)
        {
            Log.Warning($"price: {value} divided by zero; the result is 0");
            return "0";
        }
        string i = IntegerPart(ToDouble(value) / d);
        int width = i.Length + a + b;
        if (width >= i.Length)
        {
            return i + Zeros(width - i.Length);
        }
        // a divider far longer than the value: cut the surplus digits instead of padding to a negative width
        return width > 0 && i != "0" ? i[..width] : "0";
    }

    // ---- comparison ----

    public static bool IsPriceGreater(string firsttvalue, string secondValue) => Compare(firsttvalue, secondValue) > 0;

    public static bool IsPriceLess(string firsttvalue, string secondValue) => Compare(firsttvalue, secondValue) < 0;

    // longer is larger; equal lengths compare up to their first six digits as ints
    private static int Compare(string first, string second)
    {
        if (first.Length != second.Length)
        {
            return first.Length.CompareTo(second.Length);
        }
        int keep = Math.Min(first.Length, 6);
        return ToInt(first[..keep]).CompareTo(ToInt(second[..keep]));
    }

    // ---- addition and subtraction ----

    public static string SubtractNumbers(string firsttvalue, string secondValue)
    {
        int len1 = firsttvalue.Length;
        int len2 = secondValue.Length;
        if (len1 <= 6)
        {
            return Text(ToFloat(firsttvalue) - ToFloat(secondValue));
        }
        if (len1 - len2 > 6)
        {
            return firsttvalue;
        }
        // second is lined up with the scale of first's leading seven digits; its lower digits drop out
        double d = ToDouble(firsttvalue[..7]) - ToDouble(secondValue[..Math.Min(len2, len2 - len1 + 7)]);
        string s = Text(d);
        return d > 0d ? s + Zeros(len1 - 7) : s;
    }

    public static float GetFillAmmount(string firsttvalue, string secondValue)
    {
        int len1 = firsttvalue.Length;
        int len2 = secondValue.Length;
        if (len2 > len1)
        {
            return 1f;
        }
        if (len1 > 7)
        {
            if (len1 - len2 > 6)
            {
                return 0f;
            }
            return 1f / ToFloat(firsttvalue[..7]) * ToFloat(secondValue[..(len2 - len1 + 7)]);
        }
        // not clamped: a second above the first fills past 1
        return 1f / ToFloat(firsttvalue) * ToFloat(secondValue);
    }

    public static string AddNumbers(string firsttvalue, string secondValue)
    {
        bool firstIsBig = firsttvalue.Length >= secondValue.Length;
        return Add(firstIsBig ? firsttvalue : secondValue, firstIsBig ? secondValue : firsttvalue, log: false);
    }

    /// <summary>The sum with log lines along the way; the first is taken as the longer, unchecked.</summary>
    public static string _AddNumbers(string firsttvalue, string secondValue) => Add(firsttvalue, secondValue, log: true);

    private static string Add(string big, string small, bool log)
    {
        if (log)
        {
            Log.Info("AddNumbers");
        }
        int lenB = big.Length;
        int lenS = small.Length;
        if (lenB <= 7)
        {
            string sum = Text(ToDouble(big) + ToDouble(small));
            if (log)
            {
                Log.Info("phase 1 Result " + sum);
            }
            return sum;
        }
        if (lenB - lenS > 6)
        {
            return big;
        }
        double d = ToDouble(big[..7]) + ToDouble(small[..Math.Min(lenS, lenS - lenB + 7)]);
        string s = Text(d);
        if (log)
        {
            Log.Info("phase 3 Result " + s);
        }
        if (d <= 0d)
        {
            return s;
        }
        // a carry makes s eight digits long, and the result one digit longer
        string padded = s + Zeros(lenB - 7);
        if (log)
        {
            Log.Info("Result " + Text(ToDouble(padded)));
        }
        return padded;
    }

    // ---- digits ----

    private static int LeadLength(int n) => (n - 1) % 3 + 1;

    private static int Groups(int n) => (n - 1) / 3;

    // the leading group, a point and the two digits after it: 12345678 gives 12.34
    private static string Mantissa(string value)
    {
        int g = LeadLength(value.Length);
        return value[..g] + "." + value.Substring(g, 2);
    }

    private static string Zeros(int count) => count > 0 ? new string('0', count) : "";

    private static string CutAtPoint(string text)
    {
        int dot = text.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? text : text[..dot];
    }

    /// <summary>A number's whole part as plain digits, whatever its size: never an exponent.</summary>
    private static string IntegerPart(double x)
    {
        if (double.IsNaN(x) || double.IsInfinity(x))
        {
            return "0";
        }
        double t = Math.Truncate(x);
        return t == 0d ? (x < 0d ? "-0" : "0") : t.ToString("0", Inv);
    }

    /// <summary>A number as the operations hand it back: plain digits, a point only where it has a fraction.</summary>
    private static string Text(double x)
    {
        if (double.IsNaN(x) || double.IsInfinity(x))
        {
            return "0";
        }
        return x == Math.Truncate(x) ? x.ToString("0", Inv) : x.ToString("R", Inv);
    }

    private static string Text(float x) => x == MathF.Truncate(x) ? ((double)x).ToString("0", Inv) : x.ToString("R", Inv);

    private static float ToFloat(string s) => (float)ToDouble(s);

    private static double ToDouble(string s)
    {
        if (double.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, Inv, out double v))
        {
            return v;
        }
        Log.Warning($"price: '{s}' is not a number; read as 0");
        return 0d;
    }

    private static int ToInt(string s)
    {
        if (int.TryParse(s, NumberStyles.AllowLeadingSign, Inv, out int v))
        {
            return v;
        }
        Log.Warning($"price: '{s}' is not a number; read as 0");
        return 0;
    }
}
