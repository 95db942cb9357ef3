using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Economy;

/// <summary>
/// Whether what the player earns and spends can be kept. A full disk or a read-only folder makes every
/// write fail; a purchase shown as owned would then be gone at the next start. So anything that takes
/// coins or gems asks first, and is refused (with a log line) while nothing can be written.
/// </summary>
public static class Progress
{
    public const string BannerText = "PROGRESS IS NOT BEING SAVED: the data folder cannot be written (disk full or read-only)";

    /// <summary>True, with a log line naming <paramref name="what"/>, when the store cannot be written now.</summary>
    public static bool Refuses(string what)
    {
        var store = Prefs.Current;
        if (store.CanKeepProgress())
        {
            return false;
        }
        Log.Warning($"{what} refused: progress cannot be saved ({store.SaveError})");
        return true;
    }
}

/// <summary>
/// A banner over every scene while the store's writes fail, gone again once one works: the player is
/// told that what the screen shows is not on disk, instead of finding out at the next start.
/// </summary>
public sealed class SaveWarning : Component
{
    public SceneObject? banner;

    /// <summary>Builds the banner on an object that outlives scene loads (once an engine).</summary>
    public static SaveWarning Attach()
    {
        var o = new SceneObject("SaveWarning");
        o.DontDestroyOnLoad();
        var canvasObj = new SceneObject("Canvas", o.Transform);
        // above every scene's own display and the loading screen
        canvasObj.AddComponent<Canvas>().SortOrder = 2000;
        var bar = new SceneObject("Banner", canvasObj.Transform);
        // under the menus' balance bar, over the scene: where the eye goes to see what it owns
        bar.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 84f), new Vector2(1000f, 44f), new Vector2(0.5f, 0f));
        var shade = bar.AddComponent<Image>();
        shade.Color = new Color(0.55f, 0.05f, 0.04f, 0.92f);
        shade.CornerRadius = 8f;
        WidgetBuild.Label(bar.Transform, "Text", Progress.BannerText, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(980f, 40f), 19f, TextAlignment.Center, new Color(1f, 0.96f, 0.9f), bold: true);
        bar.SetActive(false);
        var warning = o.AddComponent<SaveWarning>();
        warning.banner = bar;
        return warning;
    }

    protected override void Update()
    {
        bool failing = Engine.TryService<Store>()?.SaveFailing ?? false;
        if (banner != null && banner.ActiveSelf != failing)
        {
            banner.SetActive(failing);
            if (failing)
            {
                Log.Warning("progress: the store cannot be written; the banner says so until a write works");
            }
        }
    }
}
