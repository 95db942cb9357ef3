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

    /// <summary>Through the loading screen when the game has one, else straight away.</summary>
    public static void LoadScene(int buildIndex) => LoadingScreen.Show(buildIndex);

    /// <summary>The interface click, at the main camera.</summary>
    public static void Click() => MenuSounds.PlayClick();
}
