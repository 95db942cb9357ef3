namespace Dentwork.Game.Common;

/// <summary>Where the career's scenes sit and how the game goes to one.</summary>
public static class CareerLevels
{
    public const int Count = 16;

    public const int PerPage = 8;

    public const string LevelSelectionName = "Level Selection";

    /// <summary>The level screen's build index: above the career levels, below the debug scenes (it is opened by name).</summary>
    public const int LevelSelectionIndex = 800;

    /// <summary>The build index of career level n: right after the last arena.</summary>
    public static int SceneOf(int level) => SceneList.CareerLevel(level);

    public static int LevelOf(int buildIndex) => SceneList.CareerLevelOf(buildIndex);

    /// <summary>The career level a scene name is (1 to <see cref="Count"/>), or 0 for any other scene.</summary>
    public static int LevelOfScene(string? scene)
    {
        var entry = scene == null ? null : IO.SceneCatalog.Resolve(scene);
        int level = entry == null ? 0 : LevelOf(entry.BuildIndex);
        return level is >= 1 and <= Count ? level : 0;
    }

    /// <summary>Through the loading screen when the game has one, else straight away.</summary>
    public static void LoadScene(int buildIndex) => LoadingScreen.Show(buildIndex);

    /// <summary>The interface click, at the main camera.</summary>
    public static void Click() => MenuSounds.PlayClick();
}
