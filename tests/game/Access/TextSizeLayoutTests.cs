using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Menus;
using Dentwork.Game.Tests.Menus;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Tests.Access;

/// <summary>
/// The player's text size, at the smallest window the game supports: the main menu, every page of the
/// settings and the match's HUD are laid out at 800 × 600 with the window's own font widths, and no two
/// texts' glyphs may cover each other or leave the window.
/// </summary>
public class TextSizeLayoutTests
{
    private const int Width = 800;
    private const int Height = 600;

    private static readonly FontMetrics Regular = FontMetrics.Load(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf"));
    private static readonly FontMetrics Bold = FontMetrics.Load(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf"));

    private static float Measure(string line, int px, bool bold) => (bold ? Bold : Regular).Width(line, px);

    [Theory]
    [InlineData(100)]
    [InlineData(125)]
    [InlineData(150)]
    public void The_menus_and_the_HUD_at_800x600_keep_every_text_clear_of_the_others_and_on_screen(int percent)
    {
        using var rig = new MenuRig();
        var screen = GraphicsWorld.Current;
        screen.ScreenWidth = Width;
        screen.ScreenHeight = Height;
        Prefs.SetInt(Accessibility.TextSizeKey, percent);
        Prefs.SetInt("rate", 0);
        // balances as long as a player's get: the figure must not run over its caption
        Prefs.SetInt("Coins", 1_234_567);
        Prefs.SetInt("Gems", 98_765);
        rig.Load(SceneList.MainMenu);
        rig.Frames(5);
        Assert.Equal(percent / 100f, UiSystem.Current.TextScale, 3);
        var menu = SceneObject.FindObjectOfType<MainMenu>()!;
        CheckClear("the main menu", rig.Engine.ActiveScene.RootObjects);

        menu.Setting();
        rig.Frames(2);
        var panel = SceneObject.FindObjectOfType<SettingPanel>()!;
        foreach (var (name, open) in new (string, Action)[]
        {
            ("sound and display", panel.SoundDisplayyPanel),
            ("controls", panel.ControlPanel),
            ("stats", panel.StatesPanel),
            ("accessibility", panel.AccessPanel),
        })
        {
            open();
            rig.Frames(2);
            CheckClear("the settings' " + name + " page", [panel.SceneObject]);
        }

        Prefs.SetInt("TotalVehicles", 2);
        rig.Load(SceneList.Arena(0));
        rig.Seconds(6f);
        var hud = SceneObject.Find("HUD")!;
        CheckClear("the match's HUD", [hud]);
    }

    [Fact]
    public void A_text_grows_with_the_size_asked_for_only_as_far_as_its_box_holds_it()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        var o = new SceneObject("Label");
        var t = o.AddComponent<Text>();
        t.Value = "REPAIR";
        t.FontSize = 20f;
        t.Wrap = false;
        var roomy = new Rect(0f, 0f, 400f, 60f);
        var tight = new Rect(0f, 0f, Measure("REPAIR", 24, false), 60f);
        Assert.Equal(20, TextLayout.PixelSize(t, roomy, 1f, 1f, Measure));
        Assert.Equal(30, TextLayout.PixelSize(t, roomy, 1f, 1.5f, Measure));
        // the box is only wide enough for about 24 px: that is as far as the text grows
        int fitted = TextLayout.PixelSize(t, tight, 1f, 1.5f, Measure);
        Assert.InRange(fitted, 24, 29);
        Assert.True(Measure("REPAIR", fitted, false) <= tight.Width && Measure("REPAIR", fitted + 1, false) > tight.Width,
            $"The text should stop at the largest size its box holds, and stopped at {fitted} px.");
        // a box too small even for the designed size keeps the designed size (the layout's own fault)
        Assert.Equal(20, TextLayout.PixelSize(t, new Rect(0f, 0f, 10f, 10f), 1f, 1.5f, Measure));
    }

    private static void CheckClear(string where, IEnumerable<SceneObject> roots)
    {
        var inks = new List<(string Name, Rect Ink)>();
        foreach (var root in roots)
        {
            foreach (var t in root.GetComponentsInChildren<Text>())
            {
                if (!Shown(t))
                {
                    continue;
                }
                var box = t.ScreenRect;
                float scale = t.Canvas?.ScaleFactor ?? 1f;
                int px = TextLayout.PixelSize(t, box, scale, UiSystem.Current.TextScale, Measure);
                var lines = TextLayout.Lines(t, box, px, Measure).Where(l => l.Width > 0f).ToList();
                if (lines.Count == 0)
                {
                    continue;
                }
                float x0 = lines.Min(l => l.X), x1 = lines.Max(l => l.X + l.Width);
                // the glyph box of a line runs down to the descenders; a line with none ends at its baseline
                var last = lines[^1];
                // and a first line of capitals and figures starts at the capitals' top
                var first = lines[0];
                float y0 = first.Y + (FontMetrics.RisesAboveCaps(first.Value) ? 0f : px * Regular.CapTop);
                float y1 = last.Y + (FontMetrics.Descends(last.Value) ? px : px * Regular.Baseline);
                inks.Add(($"{PathOf(t.SceneObject)} \"{t.Value}\" at {px} px", new Rect(x0, y0, x1 - x0, y1 - y0)));
            }
        }
        Assert.NotEmpty(inks);
        foreach (var (name, ink) in inks)
        {
            Assert.True(ink.X >= -0.5f && ink.Y >= -0.5f && ink.Right <= Width + 0.5f && ink.Bottom <= Height + 0.5f,
                $"In {where}, {name} should be inside the {Width}x{Height} window, and its glyphs cover {ink}.");
        }
        for (int i = 0; i < inks.Count; i++)
        {
            for (int j = i + 1; j < inks.Count; j++)
            {
                var a = inks[i].Ink;
                var b = inks[j].Ink;
                float w = MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X);
                float h = MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y);
                Assert.False(w > 0.5f && h > 0.5f, $"In {where}, {inks[i].Name} and {inks[j].Name} should not cover each other ({a} and {b}).");
            }
        }
    }

    private static bool Shown(Text t) =>
        t.IsLive && t.SceneObject.ActiveInHierarchy && !string.IsNullOrWhiteSpace(t.Value) && t.DrawColor.A > 0.05f && t.Canvas != null;

    private static string PathOf(SceneObject o) => o.Transform.Parent == null ? o.Name : PathOf(o.Transform.Parent.SceneObject) + "/" + o.Name;
}
