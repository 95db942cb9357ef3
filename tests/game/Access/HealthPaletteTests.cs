using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.Graphics;
using Dentwork.IO;

namespace Dentwork.Game.Tests.Access;

/// <summary>
/// The health colours stay apart for players who do not see red and green, or blue and yellow. Each
/// state of the outline (intact, a third lost, two thirds, gone) and of a rival's bar (the same and the
/// black of a wreck) is put through a simulation of each kind of colour blindness (Machado, Oliveira and
/// Fernandes 2009, severity 1, applied to linear RGB) and compared in CIE L*a*b* with the CIE76 distance.
/// </summary>
public class HealthPaletteTests
{
    // Two colours 2.3 apart are just told apart side by side; these marks are small, on a moving picture,
    // read at a glance and seen one at a time, so each state must be several times that away from every
    // other: at 15 two patches read as differently named colours, not as shades of one.
    private const double Apart = 15.0;

    private static readonly double[,] Protanopia =
    {
        { 0.152286, 1.052583, -0.204868 },
        { 0.114503, 0.786281, 0.099216 },
        { -0.003882, -0.048116, 1.051998 },
    };

    private static readonly double[,] Deuteranopia =
    {
        { 0.367322, 0.860646, -0.227968 },
        { 0.280085, 0.672501, 0.047413 },
        { -0.011820, 0.042940, 0.968881 },
    };

    private static readonly double[,] Tritanopia =
    {
        { 1.255528, -0.076749, -0.178779 },
        { -0.078411, 0.930809, 0.147602 },
        { 0.004733, 0.691367, 0.303900 },
    };

    private static double[,] Vision(string name) => name switch
    {
        "protanopia" => Protanopia,
        "deuteranopia" => Deuteranopia,
        "tritanopia" => Tritanopia,
        _ => throw new ArgumentException(name),
    };

    private static readonly float[] States = [0f, 1f / 3f, 2f / 3f, 1f];

    public static TheoryData<string, string> PalettesAndVisions()
    {
        var data = new TheoryData<string, string>();
        foreach (var palette in new[] { HealthPalette.BlueOrange, HealthPalette.LightDark })
        {
            foreach (var vision in new[] { "protanopia", "deuteranopia", "tritanopia" })
            {
                data.Add(palette.Name, vision);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(PalettesAndVisions))]
    public void Every_state_of_the_outline_and_the_bar_stays_apart_from_every_other(string paletteName, string vision)
    {
        var palette = HealthPalette.Named(paletteName);
        Assert.Equal(paletteName, palette.Name);
        var outline = States.Select(palette.Outline).ToArray();
        var bar = States.Select(palette.Bar).Append(palette.Bar(1f)).ToArray();
        AssertApart("outline", outline, Vision(vision));
        // a rival that is nearly gone and one that is wrecked (black) differ too
        AssertApart("bar", States.Select(s => palette.Bar(Math.Min(s, 0.99f))).Append(palette.Bar(1f)).ToArray(), Vision(vision));
        Assert.Equal(Color.Black, bar[^1]);
    }

    [Fact]
    public void The_standard_bar_runs_green_to_red_and_loses_its_last_states_without_red_cones()
    {
        // the reason the other palettes exist: a nearly-gone rival looks like a two-thirds-gone one
        var std = HealthPalette.Standard;
        var twoThirds = Lab(Simulate(std.Bar(2f / 3f), Protanopia));
        var nearlyGone = Lab(Simulate(std.Bar(0.99f), Protanopia));
        Assert.True(Distance(twoThirds, nearlyGone) < Apart, "The standard bar's last states should be hard to tell apart under protanopia.");
    }

    [Theory]
    [InlineData("BlueOrange", "BlueOrange")]
    [InlineData("LightDark", "LightDark")]
    [InlineData("", "Standard")]
    [InlineData("Rainbow", "Standard")]
    public void The_stored_choice_picks_the_palette_and_an_unknown_one_falls_back_to_the_first_look(string stored, string shown)
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        Prefs.SetString(HealthPalette.StoreKey, stored);
        Assert.Equal(shown, HealthPalette.Current.Name);
        Assert.Equal(HealthPalette.Named(shown).Outline(1f), ShowVehicleHealth.SideColor(1f));
        Assert.Equal(HealthPalette.Named(shown).Bar(0.5f), ShowAiHealth.BarColor(0.5f));
    }

    private static void AssertApart(string what, Color[] states, double[,] vision)
    {
        var labs = states.Select(c => Lab(Simulate(c, vision))).ToArray();
        for (int i = 0; i < labs.Length; i++)
        {
            for (int j = i + 1; j < labs.Length; j++)
            {
                double d = Distance(labs[i], labs[j]);
                Assert.True(d >= Apart, $"The {what}'s states {i} and {j} should be at least {Apart} apart, and are {d:0.0}.");
            }
        }
    }

    private static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    private static double Encode(double c) => c <= 0.0031308 ? 12.92 * c : 1.055 * Math.Pow(c, 1 / 2.4) - 0.055;

    private static (double R, double G, double B) Simulate(Color c, double[,] m)
    {
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        double Row(int i) => Math.Clamp(m[i, 0] * r + m[i, 1] * g + m[i, 2] * b, 0.0, 1.0);
        return (Encode(Row(0)), Encode(Row(1)), Encode(Row(2)));
    }

    private static (double L, double A, double B) Lab((double R, double G, double B) c)
    {
        double r = Linear(c.R), g = Linear(c.G), b = Linear(c.B);
        double x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        double y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        double z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        static double F(double t) => t > 216.0 / 24389.0 ? Math.Cbrt(t) : t * 24389.0 / 3132.0 + 4.0 / 29.0;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    private static double Distance((double L, double A, double B) p, (double L, double A, double B) q) =>
        Math.Sqrt((p.L - q.L) * (p.L - q.L) + (p.A - q.A) * (p.A - q.A) + (p.B - q.B) * (p.B - q.B));
}
