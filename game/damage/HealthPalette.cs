using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Graphics;
using Dentwork.IO;

namespace Dentwork.Game.Damage;

/// <summary>
/// The colours health is shown in: the player's side outline (intact to lost) and the bar over a rival
/// (whole to used up; black once nothing is left). The standard one is the game's first look, white to
/// red and green to red; the other two read without telling red from green (or blue from yellow): one
/// runs from blue to orange, the other from light to dark, so each state differs in lightness as well as
/// in hue. The choice is the store's "ColourPalette".
/// </summary>
public sealed class HealthPalette
{
    public const string StoreKey = StoreKeys.ColourPalette;

    public static readonly HealthPalette Standard = new("Standard", "STANDARD",
        [(0f, Color.White), (1f, Color.Red)],
        [(0f, Color.Green), (1f, Color.Red)]);

    public static readonly HealthPalette BlueOrange = new("BlueOrange", "BLUE / ORANGE",
        [(0f, Color.White), (0.5f, new Color(1f, 0.66f, 0.12f)), (1f, new Color(0.55f, 0.18f, 0f))],
        [(0f, new Color(0.2f, 0.55f, 1f)), (0.5f, new Color(0.95f, 0.85f, 0.8f)), (1f, new Color(0.9f, 0.4f, 0f))]);

    public static readonly HealthPalette LightDark = new("LightDark", "LIGHT / DARK",
        [(0f, Color.White), (0.5f, new Color(1f, 0.85f, 0.25f)), (1f, new Color(0.35f, 0.1f, 0.4f))],
        [(0f, Color.White), (0.5f, new Color(0.6f, 0.6f, 0.7f)), (1f, new Color(0.18f, 0.1f, 0.3f))]);

    public static readonly IReadOnlyList<HealthPalette> All = [Standard, BlueOrange, LightDark];

    private readonly (float At, Color Color)[] _outline;
    private readonly (float At, Color Color)[] _bar;

    private HealthPalette(string name, string label, (float, Color)[] outline, (float, Color)[] bar)
    {
        Name = name;
        Label = label;
        _outline = outline;
        _bar = bar;
    }

    /// <summary>The stored name of the palette.</summary>
    public string Name { get; }

    /// <summary>The caption of its button in the settings.</summary>
    public string Label { get; }

    /// <summary>The palette the player chose (the standard one with no engine or an unknown name).</summary>
    public static HealthPalette Current
    {
        get
        {
            var store = Engine.Current?.TryService<Store>();
            return store == null ? Standard : Named(store.GetString(StoreKey, Standard.Name));
        }
    }

    public static HealthPalette Named(string name)
    {
        foreach (var p in All)
        {
            if (p.Name == name)
            {
                return p;
            }
        }
        return Standard;
    }

    /// <summary>Paints every car's health again in the palette chosen now (a change in the pause screen shows at once).</summary>
    public static void ShowAgain()
    {
        var cars = Engine.Current?.TryService<VehicleHealthRegistry>()?.All;
        if (cars == null)
        {
            return;
        }
        foreach (var h in cars)
        {
            if (h.isAI)
            {
                h.showAiHealth?.ShowHealth(h.totalHealth_ > 0f ? 1f - h.currentHealth / h.totalHealth_ : 0f);
            }
            else if (h.gameManager?.HealthDisplay is { } outline)
            {
                for (int i = 0; i < ShowVehicleHealth.Segments; i++)
                {
                    outline.ShowHealth(i, h.Lost(i));
                }
            }
        }
    }

    /// <summary>A side of the outline, by the share of it lost (0 intact, 1 gone).</summary>
    public Color Outline(float lost) => Ramp(_outline, lost);

    /// <summary>The rival's bar, by the share of its health lost (black once all is gone).</summary>
    public Color Bar(float lost) => lost >= 1f ? Color.Black : Ramp(_bar, lost);

    private static Color Ramp((float At, Color Color)[] stops, float t)
    {
        // a side whose starting value was 0 gives 0/0: show it as intact rather than as no colour at all
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        for (int i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].At)
            {
                var (a, ca) = stops[i - 1];
                var (b, cb) = stops[i];
                float u = b > a ? (t - a) / (b - a) : 0f;
                return new Color(ca.R + (cb.R - ca.R) * u, ca.G + (cb.G - ca.G) * u, ca.B + (cb.B - ca.B) * u, ca.A + (cb.A - ca.A) * u);
            }
        }
        return stops[^1].Color;
    }
}
