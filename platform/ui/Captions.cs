using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;

namespace Dentwork.UI;

/// <summary>
/// Subtitles for the sounds that tell the player something (the count before a fight, a wreck close by,
/// an unlock): each cue says in words what was heard, for a few seconds of real time, at the bottom of
/// the window. Off unless the player asks; cues said while off are dropped, not saved for later.
/// </summary>
public sealed class Captions
{
    /// <summary>Lines shown at once; an older one gives way to a newer.</summary>
    public const int MaxLines = 2;

    /// <summary>Seconds a cue stays up unless told.</summary>
    public const float DefaultSeconds = 3f;

    private readonly List<(string Text, double Until)> _lines = new();

    private bool _enabled;

    /// <summary>Whether cues are shown; switching off drops the ones up now.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value)
            {
                _lines.Clear();
            }
        }
    }

    /// <summary>The cues up now, oldest first.</summary>
    public IReadOnlyList<(string Text, double Until)> Lines => _lines;

    public static Captions For(Engine engine) => engine.Service<Captions>();

    /// <summary>Says a cue on the running engine (nothing when subtitles are off or no engine runs).</summary>
    public static void Say(string text, float seconds = DefaultSeconds)
    {
        var engine = Engine.Current;
        if (engine == null)
        {
            return;
        }
        var c = For(engine);
        if (!c.Enabled || string.IsNullOrWhiteSpace(text))
        {
            return;
        }
        // the same cue again (a second wreck heard at once) renews its line instead of doubling it
        c._lines.RemoveAll(l => l.Text == text);
        c._lines.Add((text, engine.Clock.UnscaledTime + seconds));
        if (c._lines.Count > MaxLines)
        {
            c._lines.RemoveAt(0);
        }
        Log.Info($"subtitle: {text}");
    }

    /// <summary>Drops the cues whose time is up.</summary>
    public void Expire(double now) => _lines.RemoveAll(l => l.Until <= now);
}

/// <summary>The strip the subtitles show in: one per scene, over everything but the loading screen.</summary>
public sealed class CaptionStrip : Component
{
    public const string ObjectName = "Subtitles";
    public const int CanvasOrder = 450;

    public Text? text;
    public Image? backing;

    /// <summary>The scene's strip, made when the scene has none.</summary>
    public static CaptionStrip Ensure()
    {
        var found = SceneObject.FindObjectOfType<CaptionStrip>();
        if (found != null)
        {
            return found;
        }
        var root = new SceneObject(ObjectName);
        root.AddComponent<Canvas>().SortOrder = CanvasOrder;
        var strip = root.AddComponent<CaptionStrip>();
        // at the foot of the window, where subtitles are looked for, between the touch controls' corners
        var box = new SceneObject("Backing", root.Transform);
        box.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(700f, 76f));
        strip.backing = box.AddComponent<Image>();
        strip.backing.Color = new Color(0f, 0f, 0f, 0.72f);
        strip.backing.CornerRadius = 10f;
        strip.backing.RaycastTarget = false;
        strip.text = WidgetBuild.Label(box.Transform, "Line", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(680f, 70f), 24f, TextAlignment.Center, bold: true);
        strip.text.Wrap = true;
        strip.text.LineSpacing = 1.2f;
        strip.Show();
        return strip;
    }

    protected internal override void Update() => Show();

    private void Show()
    {
        var captions = Captions.For(Engine);
        captions.Expire(Engine.Clock.UnscaledTime);
        var lines = captions.Lines;
        if (text != null)
        {
            text.Value = lines.Count switch
            {
                0 => "",
                1 => lines[0].Text,
                _ => lines[^2].Text + "\n" + lines[^1].Text,
            };
        }
        if (backing != null)
        {
            backing.Enabled = lines.Count > 0;
        }
    }
}
