using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Content;
using Dentwork.IO;

namespace Dentwork.Game.Debug;

/// <summary>
/// Registers the test benches, each a scene among the debug scenes at 900 and up that no menu leads to:
/// the crash-test stage, the quick derby, the ads bench and the hazard yard. They come last, after the
/// game they exercise is wired.
/// </summary>
public static class DebugBoot
{
    /// <summary>The ads bench (by name: "Ads Check").</summary>
    public const int AdsCheckIndex = SceneList.AdsCheck;

    public const string AdsCheckName = "Ads Check";

    public static void Register()
    {
        CrashTestScene.Register();
        if (ContentRegistry.Arenas.Count > 0)
        {
            // the quick derby is built as the concrete bowl, so it takes the bowl's own spawn points
            QuickDerby.Register(ContentRegistry.Arenas.FirstOrDefault(a => a.Name == "Concrete") ?? ContentRegistry.Arenas[0], ContentRegistry.CarTemplates);
        }
        SceneCatalog.Register(AdsCheckIndex, AdsCheckName, AdsCheck.Build);
        HazardYard.Register();
    }
}
