using Dentwork.Game.Content;

namespace Dentwork.Game.Common;

/// <summary>
/// Where every scene sits in the build: 0 the splash, 1 the main menu, arena k at k + 2, then the career
/// levels right after the last arena. "Level Selection" is loaded by name; the debug scenes sit far above
/// both so that adding arenas or levels never lands on one of them.
/// </summary>
public static class SceneList
{
    public const int Splash = 0;
    public const int MainMenu = 1;
    public const int FirstArena = 2;
    public const string SplashName = "Splash";
    public const string MainMenuName = "Main Menu";
    public const string LevelSelectionName = "Level Selection";

    /// <summary>Debug and test scenes start here, out of reach of arenas and career levels.</summary>
    public const int DebugScenes = 900;

    /// <summary>The crash-test stage, the quick derby, the ads bench and the hazard yard.</summary>
    public const int CrashTest = DebugScenes, QuickDerby = DebugScenes + 1, AdsCheck = DebugScenes + 2, HazardYard = DebugScenes + 3;

    public static int Arena(int k) => k + FirstArena;

    /// <summary>
    /// The one offset C of the career: level n is scene n + C. Level 1 follows the last arena, so adding an
    /// arena moves the career along instead of putting two scenes on one index.
    /// </summary>
    public static int CareerOffset => CareerOffsetFor(ContentRegistry.Arenas.Count);

    public static int CareerOffsetFor(int arenaCount) => FirstArena + Math.Max(0, arenaCount) - 1;

    public static int CareerLevel(int n) => n + CareerOffset;

    /// <summary>The career level a scene holds (0 or less for a scene before the career).</summary>
    public static int CareerLevelOf(int buildIndex) => buildIndex - CareerOffset;
}
