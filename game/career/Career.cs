using System.Globalization;
using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Career;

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
        AudioListener.Volume = Prefs.GetInt(StoreKeys.Sound, 1) == 1 ? 1f : 0f;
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
        Log.Info($"level screen: levels 1 to {Math.Min(Prefs.GetInt(StoreKeys.CareerLevel, 1), buttons.Length)} of {buttons.Length} open");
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
        if (Prefs.GetInt(StoreKeys.CareerLevel, 1) >= Level || _Lock)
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
