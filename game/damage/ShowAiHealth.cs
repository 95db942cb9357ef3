using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.UI;
using Dentwork.Vehicles;

namespace Dentwork.Game.Damage;

/// <summary>The bar above an AI car: green when whole, red as it is used up, black when nothing is left (or the chosen palette's colours).</summary>
public class ShowAiHealth : Component
{
    public Image? aiHealthImage;
    public Transform? lookAtTargrt;

    /// <summary>The label over the bar: the driver's name and kind.</summary>
    public Text? nameText;

    // what the label was made from: it is built again only when the name or the kind changes
    private string? _shownName;
    private DriverStyle? _shownStyle;
    private AiFollower? _driver;
    private bool _shown;

    protected override void Start()
    {
        lookAtTargrt = SceneObject.FindWithTag("MainCamera")?.Transform;
        // the car's template was built before the player chose a palette: a fresh car shows whole in it
        if (aiHealthImage != null && !_shown)
        {
            aiHealthImage.Color = BarColor(0f);
        }
    }

    protected override void Update()
    {
        if (lookAtTargrt != null && !lookAtTargrt.SceneObject.IsDestroyed)
        {
            Transform.LookAt(lookAtTargrt.Position);
        }
        ShowName();
    }

    /// <summary>Keeps the label on the car's name (the match names the cars as the fight starts) and its driver's kind.</summary>
    private void ShowName()
    {
        if (nameText == null)
        {
            return;
        }
        var root = Transform.Root.SceneObject;
        _driver ??= root.GetComponent<AiFollower>();
        var style = _driver?.style;
        if (ReferenceEquals(root.Name, _shownName) && ReferenceEquals(style, _shownStyle))
        {
            return;
        }
        _shownName = root.Name;
        _shownStyle = style;
        nameText.Value = Label(root.Name, style);
    }

    /// <summary>"Name (Kind)"; the plain driver shows its name alone.</summary>
    public static string Label(string name, DriverStyle? style) =>
        style == null || ReferenceEquals(style, DriverStyle.Default) ? name : name + " (" + style.Name + ")";

    /// <summary>Tints the bar by the fraction of the car's total health that is lost.</summary>
    public virtual void ShowHealth(float health)
    {
        if (aiHealthImage == null)
        {
            return;
        }
        aiHealthImage.Color = BarColor(health);
        _shown = true;
    }

    /// <summary>The bar's colour in the player's palette (green to red unless chosen), black once all is lost.</summary>
    public static Color BarColor(float health) => HealthPalette.Current.Bar(health);
}
