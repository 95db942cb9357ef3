/*
 * Checks PriceHandler, which does arithmetic on prices held as strings of decimal digits. Long
 * values are worked out from their leading digits and filled up with zeros, so many expected
 * results are deliberately not the exact ones; they pin where digits are dropped. The tests call
 * the static methods directly, covering display, multiplying, dividing, comparing, subtracting,
 * fill and adding. The last ones check the logged sum, independence from the culture, and the
 * component's own frame update through an engine.
 */
using System.Globalization;
using Dentwork.Core;
using Dentwork.Game.Economy;

namespace Dentwork.Game.Tests.Economy;

public class PriceHandlerTests
{
    /// <summary>
    /// Builds long prices without counting zeros by eye: D("24", 6) is "24000000".
    /// </summary>
    private static string D(string lead, int zeros) => lead + new string('0', zeros);

    /// <summary>
    /// Six digits or fewer pass through unchanged. From seven on, one to three digits stand before
    /// the point and two after it, cut and not rounded: 1239999 gives 1.23M.
    /// </summary>
    [Theory]
    [InlineData("999999", "999999")]
    [InlineData("1000000", "1.00M")]
    [InlineData("1234567", "1.23M")]
    [InlineData("1239999", "1.23M")]
    [InlineData("12345678", "12.34M")]
    [InlineData("123456789012", "123.45B")]
    [InlineData("1234567890", "1.23B")]
    public void Abbreviates_from_a_million_with_cut_decimals(string price, string shown) =>
        Assert.Equal(shown, PriceHandler.PriceConverter(price));

    [Fact]
    public void Every_suffix_is_reached_and_the_longest_strings_keep_the_last()
    {
        Assert.Equal(19, PriceHandler.unitsNames.Count);
        // The index into unitsNames is the number of whole groups of three digits after the lead,
        // so 1 with 3 * l zeros lands on entry l. It starts at 2 because shorter prices are not
        // abbreviated.
        for (int l = 2; l < 19; l++)
        {
            Assert.EndsWith("." + "00" + PriceHandler.unitsNames[l], PriceHandler.PriceConverter(D("1", 3 * l)));
        }
        // 54 zeros make 18 groups, which is the last of the 19 entries.
        Assert.Equal("1.00Sd", PriceHandler.PriceConverter(D("1", 54)));
        // past 57 digits the leading part grows instead of reading outside the table
        Assert.Equal("1000.00Sd", PriceHandler.PriceConverter(D("1", 57)));
    }

    /// <summary>
    /// Long values keep only a digit or two of the product. 1234567 times 2 is 2469134 but gives
    /// 2000000, and 12345678 times 2 is 24691356 but gives 24000000. Short values are not cut this
    /// way, and 0.5 and 0.6 both come out as 1.
    /// </summary>
    public static TheoryData<string, float, string> Products => new()
    {
        { "250", 1.5f, "375" },
        { "5", 0.1f, "1" },
        { "3", 0.2f, "1" },
        { "1234567", 2f, "2000000" },
        { "12345678", 2f, D("24", 6) },
        { "1234567", 0.5f, "600000" },
        { "987654321", 0f, "0" },
        { "12", 0f, "0" },
        // one significant digit can fall below a unit: no amount, not a negative count of zeros
        { "1000000", 0.00000001f, "0" },
        // no negative prices
        { "1234567", -2f, "0" },
    };

    [Theory]
    [MemberData(nameof(Products))]
    public void Multiplies_by_a_float(string value, float mul, string expected) =>
        Assert.Equal(expected, PriceHandler.priceMultiplier(value, mul));

    [Theory]
    [InlineData("2000000", "1500000", "3000000000000")]
    [InlineData("250", "2", "500")]
    [InlineData("1234567", "0", "0")]
    public void Multiplies_by_a_price_string(string value, string mul, string expected) =>
        Assert.Equal(expected, PriceHandler.StrMultiplier(value, mul));

    /// <summary>
    /// Fractions are cut: 100 by 7 is 14.28 and gives 14.
    /// </summary>
    [Theory]
    [InlineData("1000000000", "4", "250000000")]
    [InlineData("100", "7", "14")]
    [InlineData("50000000000", "1000000000", "50")]
    // a divider longer than the value cuts digits instead of padding to a negative width
    [InlineData("12345678", "123456789", "0")]
    [InlineData("900000000000", "30000000000", "30")]
    // dividing by nothing gives nothing, not an endless number
    [InlineData("1000", "0", "0")]
    public void Divides_and_keeps_the_magnitude(string value, string divider, string expected) =>
        Assert.Equal(expected, PriceHandler.priceDivider(value, divider));

    /// <summary>
    /// Equal prices are neither greater nor less, and so are long ones that agree in the digits
    /// compared: 1234567 and 1234568 both begin with 123456. A false from one method therefore does
    /// not imply a true from the other.
    /// </summary>
    [Theory]
    [InlineData("1000", "999", true, false)]
    [InlineData("999", "1000", false, true)]
    [InlineData("500", "400", true, false)]
    [InlineData("400", "500", false, true)]
    [InlineData("400", "400", false, false)]
    // only six leading digits count
    [InlineData("1234567", "1234568", false, false)]
    [InlineData("1234667", "1234567", true, false)]
    [InlineData("1234567", "1234667", false, true)]
    public void Compares_greater_and_less(string first, string second, bool greater, bool less)
    {
        Assert.Equal(greater, PriceHandler.IsPriceGreater(first, second));
        Assert.Equal(less, PriceHandler.IsPriceLess(first, second));
    }

    /// <summary>
    /// Seven leading digits are used. For 12345678 minus 22 both lose their last digit, 1234567
    /// minus 2 is 1234565, and one zero is put back: 12345650. Against twelve digits a 5 vanishes
    /// entirely. A larger second price gives a negative result.
    /// </summary>
    [Theory]
    [InlineData("5000000", "1", "4999999")]
    [InlineData("100", "250", "-150")]
    [InlineData("1234567", "1234567", "0")]
    [InlineData("12345678", "22", "12345650")]
    [InlineData("123456789012", "5", "123456789012")]
    [InlineData("2000000", "3000000", "-1000000")]
    public void Subtracts(string first, string second, string expected) =>
        Assert.Equal(expected, PriceHandler.SubtractNumbers(first, second));

    /// <summary>
    /// The result is not limited to 1 in general: 75 over 50 gives 1.5. When the second price has
    /// more digits it is 1, as for 1000 over 100.
    /// </summary>
    [Theory]
    [InlineData("100", "1000", 1f)]
    [InlineData("1234567890", "2", 0f)]
    [InlineData("200", "50", 0.25f)]
    [InlineData("50", "75", 1.5f)]
    [InlineData("200000000", "50000000", 0.25f)]
    public void Fill_is_the_second_over_the_first(string first, string second, float fill) =>
        Assert.Equal(fill, PriceHandler.GetFillAmmount(first, second), 4);

    /// <summary>
    /// Aligned like subtraction: 12345678 and 22 become 1234567 and 2, and their sum 1234569 gets
    /// one zero back. In 99999990 plus 10 the carry adds a digit, 9999999 plus 1 being 10000000,
    /// and the zero must still follow it.
    /// </summary>
    [Theory]
    [InlineData("12345678", "22", "12345690")]
    [InlineData("1500", "2500", "4000")]
    [InlineData("9999999", "1", "10000000")]
    [InlineData("99999990", "10", "100000000")]
    [InlineData("123456789012", "5", "123456789012")]
    public void Adds_in_either_order(string a, string b, string expected)
    {
        Assert.Equal(expected, PriceHandler.AddNumbers(a, b));
        Assert.Equal(expected, PriceHandler.AddNumbers(b, a));
    }

    [Fact]
    public void The_logging_sum_takes_the_first_as_the_longer_and_says_each_phase()
    {
        using var log = Log.Capture();
        Assert.Equal("12345690", PriceHandler._AddNumbers("12345678", "22"));
        // with a short first it sums exactly, where the ordered sum drops the short one
        Assert.Equal("123456790246", PriceHandler._AddNumbers("1234", "123456789012"));
        Assert.Equal("123456789012", PriceHandler.AddNumbers("1234", "123456789012"));
        // This is the sum of the shortened numbers, before the zero that makes it 12345690 is
        // added.
        Assert.True(log.Contains("phase 3 Result 1234569"), "The aligned sum should be logged.");
        Assert.True(log.Contains("Result 12345690"), "The padded result should be logged.");
        Assert.True(log.Contains("phase 1 Result 123456790246"), "The short sum should be logged.");
    }

    [Fact]
    public void Results_do_not_depend_on_the_machine_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // a culture that writes decimals with a comma, as many players' machines do
            var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
            comma.NumberFormat.NumberDecimalSeparator = ",";
            comma.NumberFormat.NumberGroupSeparator = ".";
            CultureInfo.CurrentCulture = comma;
            // Formatting with the current culture would print "1,23M" here.
            Assert.Equal("1.23M", PriceHandler.PriceConverter("1234567"));
            Assert.Equal("375", PriceHandler.priceMultiplier("250", 1.5f));
            Assert.Equal(D("24", 6), PriceHandler.priceMultiplier("12345678", 2f));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void The_test_hook_multiplies_its_inputs_each_frame_while_on()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        var p = new SceneObject("Prices").AddComponent<PriceHandler>();
        p.value1 = "2000000";
        p.value2 = "1500000";
        // The frame with test_ off comes first, to show that the inputs alone do not produce a
        // result.
        engine.Frame(1f / 60f);
        Assert.Equal("", p.result);
        p.test_ = true;
        engine.Frame(1f / 60f);
        Assert.Equal("3000000000000", p.result);
    }
}
