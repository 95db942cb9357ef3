using System.Collections;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Common;

/// <summary>
/// The root of "loading screen canvas": loads the scene it is told in the background and fills its bar
/// until the new scene replaces the old one (and this canvas with it). A request it cannot carry out
/// (no such scene, a build that fails) is logged, the canvas goes and the player stays where they were.
/// </summary>
public class LoadingScreen : Component
{
    public const string TemplateName = "loading screen canvas";

    public string sceneindex = "";
    public Image? slider;
    public SceneObject? loading;

    private bool _busy;

    /// <summary>True while this screen has a load in flight.</summary>
    public bool IsLoading => _busy;

    /// <summary>What every scene change but the direct ones does: a loading screen, told where to go.</summary>
    public static void Show(int buildIndex)
    {
        var canvas = Resources.Instantiate(TemplateName);
        canvas.BroadcastMessage("LoadLevel", buildIndex);
    }

    public void LoadLevel(int sceneindex)
    {
        if (_busy || SceneLoader.For(Engine).IsLoading)
        {
            Log.Warning($"loading screen: scene {sceneindex} asked for while another scene loads; ignored");
            if (!_busy)
            {
                SceneObject.Destroy(SceneObject);
            }
            return;
        }
        var load = Scenes.LoadAsync(sceneindex);
        if (load == null)
        {
            // the loader has said which scene it could not find
            SceneObject.Destroy(SceneObject);
            return;
        }
        _busy = true;
        StartSequence(LoadAsyncrounus(load));
    }

    private IEnumerator LoadAsyncrounus(SceneLoad load)
    {
        while (!load.IsDone)
        {
            if (slider != null)
            {
                slider.FillAmount = Math.Clamp(load.Progress / 0.9f, 0f, 1f);
            }
            yield return null;
        }
        if (!load.Succeeded)
        {
            Log.Error($"loading screen: scene {load.Entry.BuildIndex} \"{load.Entry.Name}\" could not be built; staying in this scene");
            _busy = false;
            SceneObject.Destroy(SceneObject);
        }
    }

    /// <summary>The template: a full-window backdrop over everything, a title, a tip and the bar.</summary>
    internal static SceneObject Build()
    {
        var root = new SceneObject(TemplateName);
        var canvas = root.AddComponent<Canvas>();
        // above every scene's own canvases
        canvas.SortOrder = 500;
        var back = MenuUi.Box(root.Transform, "Backdrop", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Color(0.05f, 0.06f, 0.08f, 1f), 0f, catchPointer: true);
        back.GetComponent<RectTransform>()!.Stretch();
        var loading = new SceneObject("Loading", root.Transform);
        loading.AddComponent<RectTransform>().Stretch();
        MenuUi.Label(loading.Transform, "Title", "DENTWORK", new Vector2(0.5f, 0.36f), Vector2.Zero, new Vector2(900f, 90f), 72f, TextAlignment.Center, MenuUi.Accent, bold: true)
            .RectTransform.Pivot = MenuUi.Center;
        var caption = MenuUi.Label(loading.Transform, "Caption", "LOADING", new Vector2(0.5f, 0.58f), Vector2.Zero, new Vector2(600f, 40f), 26f, TextAlignment.Center, MenuUi.Muted, bold: true);
        caption.RectTransform.Pivot = MenuUi.Center;
        var track = MenuUi.Box(loading.Transform, "Bar", new Vector2(0.5f, 0.66f), Vector2.Zero, new Vector2(640f, 22f), new Color(0.16f, 0.18f, 0.22f), 11f);
        track.GetComponent<RectTransform>()!.Pivot = MenuUi.Center;
        var fillObj = new SceneObject("Fill", track.Transform);
        fillObj.AddComponent<RectTransform>().Stretch(3f);
        var fill = fillObj.AddComponent<Image>();
        fill.Color = MenuUi.Accent;
        fill.CornerRadius = 8f;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;

        var screen = root.AddComponent<LoadingScreen>();
        screen.slider = fill;
        screen.loading = loading;
        var effect = root.AddComponent<LoadingEffect>();
        // the caption breathes while the bar fills, so a long step never looks like a hang
        var pulse = caption.SceneObject.AddComponent<ClipAnimation>();
        pulse.ClipName = "pulse";
        pulse.Length = 1.2f;
        pulse.Loop = true;
        pulse.PlayOnAwake = true;
        pulse.Apply = t => caption.Color = MenuUi.Muted with { A = 0.55f + 0.45f * MathF.Abs(MathF.Cos(t * MathF.PI)) };
        effect.loadingObj = new List<Image>();
        return root;
    }
}

/// <summary>Plays the clips of the loading screen's images one after the other (for scene bindings).</summary>
public class LoadingEffect : Component
{
    public List<Image> loadingObj = new();
    public ClipAnimation? anim;

    public IEnumerator Laoding()
    {
        foreach (var image in loadingObj)
        {
            var clip = image.GetComponent<ClipAnimation>();
            if (clip == null)
            {
                continue;
            }
            anim = clip;
            clip.Play();
            yield return new WaitForSeconds(clip.Length);
        }
    }
}

/// <summary>Waits two seconds once consent is stored, then takes the player to the main menu through the loading screen.</summary>
public class Splash : Component
{
    public const float Wait = 2f;

    protected override void Start() => StartSequence(Delay_(Wait));

    public IEnumerator Delay_(float time)
    {
        yield return new WaitForSeconds(time);
        LoadingScreen.Show(SceneList.MainMenu);
    }
}
