using System.Globalization;
using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Economy;

/// <summary>Where the career's scenes sit and how the game goes to one.</summary>
public static class CareerLevels
{
    public const int Count = 16;

    public const int PerPage = 8;

    public const string LevelSelectionName = "Level Selection";

    /// <summary>The level screen's build index: above the career levels, below the debug scenes (it is opened by name).</summary>
    public const int LevelSelectionIndex = 800;


    /// <summary>The build index of career level n: right after the last arena.</summary>
    public static int SceneOf(int level) => Menus.SceneList.CareerLevel(level);

    public static int LevelOf(int buildIndex) => Menus.SceneList.CareerLevelOf(buildIndex);

    /// <summary>The career level a scene name is (1 to <see cref="Count"/>), or 0 for any other scene.</summary>
    public static int LevelOfScene(string? scene)
    {
        var entry = scene == null ? null : IO.SceneCatalog.Resolve(scene);
        int level = entry == null ? 0 : LevelOf(entry.BuildIndex);
        return level is >= 1 and <= Count ? level : 0;
    }

    /// <summary>Through the loading screen when the game has one, else straight away.</summary>
    public static void LoadScene(int buildIndex) => Menus.LoadingScreen.Show(buildIndex);

    /// <summary>The interface click, at the main camera.</summary>
    public static void Click() => Menus.MenuSounds.PlayClick();
}

/// <summary>
/// The career level screen: two pages of eight level buttons, the page animation and the way back to the
/// main menu. It pages over the buttons it has, however many that is.
/// </summary>
public class LevelScreen : Component
{
    public SceneObject? levelButtons;
    public SceneObject[] buttons = Array.Empty<SceneObject>();
    public Animator? anim;
    public AudioSource? _audio;

    /// <summary>0 on the first page, 1 on the second.</summary>
    public int Page { get; private set; }

    protected override void Start()
    {
        _audio = GetComponent<AudioSource>();
        AudioListener.Volume = Prefs.GetInt("Sound", 1) == 1 ? 1f : 0f;
        if (levelButtons != null)
        {
            var t = levelButtons.Transform;
            buttons = new SceneObject[t.ChildCount];
            for (int i = 0; i < t.ChildCount; i++)
            {
                buttons[i] = t.GetChild(i).SceneObject;
            }
            anim = levelButtons.GetComponent<Animator>();
        }
        ShowPage(0);
        Log.Info($"level screen: levels 1 to {Math.Min(Prefs.GetInt("LevelComplete", 1), buttons.Length)} of {buttons.Length} open");
    }

    public void Next()
    {
        _audio?.Play();
        anim?.SetInteger("State", 2);
        ShowPage(1);
    }

    public void Previous()
    {
        _audio?.Play();
        anim?.SetInteger("State", 1);
        ShowPage(0);
    }

    public void BackToMenu()
    {
        CareerLevels.LoadScene(1);
        _audio?.Play();
    }

    private void ShowPage(int page)
    {
        Page = page;
        for (int i = 0; i < buttons.Length; i++)
        {
            buttons[i].SetActive(i / CareerLevels.PerPage == page);
        }
    }
}

/// <summary>One level button, named by its level number: open when the career has reached it.</summary>
public class LevelSelection : Component
{
    /// <summary>Open whatever the stored progress says.</summary>
    public bool _Lock;

    public bool IsOpen { get; private set; }

    public int Level => int.TryParse(Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (Prefs.GetInt("LevelComplete", 1) >= Level || _Lock)
        {
            IsOpen = true;
            if (Transform.ChildCount > 1)
            {
                Transform.GetChild(1).SceneObject.SetActive(false);
            }
            if (button != null)
            {
                button.Interactable = true;
            }
        }
    }

    public void LevelChange()
    {
        // a button the scene left clickable must still not open a locked level
        if (!IsOpen)
        {
            Log.Info($"level {Level} is locked; finish level {Level - 1} first");
            return;
        }
        CareerLevels.LoadScene(CareerLevels.SceneOf(Level));
    }
}
