/*
 * Registers the career's scenes with the engine and builds the level screen that leads to them.
 * `CareerBoot.Register` checks the course list, then hands the catalogue one builder per level,
 * which runs `RingBuilder.Build` for that course. `LevelSelectionScene.Build` assembles the level
 * screen: a `LevelScreen` turns pages over the children of one holder, and each child carries a
 * `LevelSelection` that decides whether its level is open. `LevelButtonLook` then colours the
 * button from that decision, and `LevelScreenKeys` sends key and pad presses to the same methods
 * the on-screen buttons call.
 */
using System.Globalization;
using System.Numerics;
using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Economy;
using Dentwork.Game.Match;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.UI;
using Color = Dentwork.Graphics.Color;

namespace Dentwork.Game.Career;

/// <summary>
/// Registers the career: the level screen by name, a ring-level scene per course of the data file at
/// its career index, and the ring template.
/// </summary>
public static class CareerBoot
{
    /// <summary>Once per engine, from the game's wiring.</summary>
    public static void Register()
    {
        Resources.RegisterTemplate(RingBuilder.RingTemplate, RingBuilder.BuildRing);
        Resources.RegisterTemplate(AchievementsPanel.TemplateName, AchievementsPanel.BuildMenuLayer);
        SceneCatalog.Register(CareerLevels.LevelSelectionIndex, CareerLevels.LevelSelectionName, _ => LevelSelectionScene.Build());
        var courses = CourseCatalog.Load();
        // the levels' scene numbers run from after the last arena up to the level screen's own: a career
        // longer than that would take a number another scene holds, and the wiring would stop on it
        int most = CareerLevels.LevelSelectionIndex - 1 - Common.SceneList.CareerOffset;
        // Both checks run before any level scene is registered, so a data file that fails them
        // leaves no partial set of levels. The error names level `most + 1`, the first one that
        // doesn't fit.
        if (courses.Count > most)
        {
            throw new Content.DataFileException(CourseCatalog.FileName, $"level {most + 1}", "levels",
                $"{courses.Count} levels would reach scene {CareerLevels.SceneOf(courses.Count)}; the career holds at most {most} (scene {CareerLevels.LevelSelectionIndex} is the level screen)");
        }
        for (int i = 0; i < courses.Count; i++)
        {
            if (SceneCatalog.Find(CareerLevels.SceneOf(i + 1)) is { } taken)
            {
                throw new Content.DataFileException(CourseCatalog.FileName, $"level {i + 1}", "levels",
                    $"its scene number {taken.BuildIndex} is taken by \"{taken.Name}\"");
            }
        }
        // A mismatch only warns: the screen lays out `CareerLevels.Count` buttons whatever the
        // file holds, while scenes are registered per course.
        if (courses.Count != CareerLevels.Count)
        {
            Log.Warning($"career: {courses.Count} courses in the data file, the level screen has {CareerLevels.Count} buttons");
        }
        for (int i = 0; i < courses.Count; i++)
        {
            // `course` and `level` are fresh locals on each pass because the builder lambda runs
            // later. Had it captured `i`, every level would see the loop's final value,
            // `courses.Count`, which is past the end of the list.
            var course = courses[i];
            int level = i + 1;
            SceneCatalog.Register(CareerLevels.SceneOf(level), "Level " + level.ToString(CultureInfo.InvariantCulture), _ => RingBuilder.Build(course, level));
        }
    }
}

/// <summary>The "Level Selection" scene: the level buttons on two pages, paging and the way back.</summary>
public static class LevelSelectionScene
{
    /// <summary>
    /// Anchors are fractions of the parent with y 0 at the top and 1 at the bottom, so the bottom
    /// row of buttons uses negative y offsets to move up.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 0f);
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);
    private static readonly Vector2 BottomLeft = new(0f, 1f);
    private static readonly Vector2 BottomRight = new(1f, 1f);
    public static readonly Color OpenColor = new(0.16f, 0.42f, 0.72f, 0.95f);
    public static readonly Color LockedColor = new(0.2f, 0.21f, 0.24f, 0.95f);

    public static void Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 2f, -6f);
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var c = canvasObj.Transform;
        var back = MatchWidgets.Box(c, "Backdrop", TopLeft, Vector2.Zero, new Vector2(1280f, 720f), new Color(0.07f, 0.09f, 0.13f), 0f);
        back.GetComponent<RectTransform>()!.Stretch();
        MatchWidgets.Label(c, "Title", "CAREER", Top, new Vector2(0f, 30f), new Vector2(800f, 70f), 56f, TextAlignment.Center, MatchWidgets.Accent, bold: true);
        MatchWidgets.Label(c, "Hint", "DRIVE THROUGH EVERY RING IN ORDER. BEAT PAR FOR FIVE STARS.", Top, new Vector2(0f, 100f), new Vector2(1000f, 30f), 18f, TextAlignment.Center);

        var screenObj = new SceneObject("LevelScreen", c);
        screenObj.AddComponent<RectTransform>().Stretch();
        var screen = screenObj.AddComponent<LevelScreen>();
        var sound = screenObj.AddComponent<AudioSource>();
        // Falls back to a synthesised click when the `ClickSound` resource can't be loaded, so
        // paging has a sound either way.
        sound.Clip = Resources.TryLoad<AudioClip>("ClickSound", out var click) ? click : Synth.Get("click");

        // `LevelScreen.Start` takes every child of this holder as a level button and pages by
        // child index. Add nothing else under it, and keep the children in level order.
        var holder = new SceneObject("LevelButtons", c);
        var holderRect = holder.AddComponent<RectTransform>();
        holderRect.Place(Middle, new Vector2(0f, 20f), new Vector2(1000f, 420f));
        screen.levelButtons = holder;
        var anim = holder.AddComponent<Animator>();
        // The values 1 and 2 must match what `LevelScreen.Previous` and `Next` pass to
        // `SetInteger`. The first page slides in from the left, the second from the right.
        anim.AddState("State", 1, Slide(holder, holderRect, -1f));
        anim.AddState("State", 2, Slide(holder, holderRect, 1f));

        // Drawn once and shared by all the level buttons.
        var padlock = Padlock();
        for (int i = 0; i < CareerLevels.Count; i++)
        {
            int level = i + 1;
            int slot = i % CareerLevels.PerPage;
            // Four columns 250 apart, rows 200 apart; `slot / 4` is integer division. Slot 6 is
            // column 2, row 1, so it lands at (125, 105). Pages reuse the same positions, which
            // works because `LevelScreen` shows one page at a time.
            var at = new Vector2(-375f + slot % 4 * 250f, -95f + slot / 4 * 200f);
            LevelButton(holder.Transform, level, at, padlock);
        }

        MatchWidgets.Button(c, "Previous", "<  1 - 8", BottomLeft, new Vector2(40f, -40f), new Vector2(200f, 64f), screen.Previous);
        MatchWidgets.Button(c, "Next", "9 - 16  >", BottomRight, new Vector2(-240f, -40f), new Vector2(200f, 64f), screen.Next);
        MatchWidgets.Button(c, "Back", "MAIN MENU", Bottom, new Vector2(0f, -40f), new Vector2(260f, 64f), screen.BackToMenu, new Color(0.15f, 0.5f, 0.25f, 1f));
        var keys = screenObj.AddComponent<LevelScreenKeys>();
        keys.screen = screen;
        new SceneObject("Navigator").AddComponent<UiNavigator>();
    }

    private static void LevelButton(Transform parent, int level, Vector2 at, Texture padlock)
    {
        // Declared before the button because the click handler needs it, yet the component can
        // only be added once the button exists. The lambda captures the variable, so it sees the
        // later assignment.
        var selection = (LevelSelection?)null;
        // The object's name must stay the plain level number: `LevelSelection.Level` parses it to
        // pick the lock state and the scene.
        var b = MatchWidgets.Button(parent, level.ToString(CultureInfo.InvariantCulture), level.ToString(CultureInfo.InvariantCulture), Middle, at, new Vector2(200f, 170f), () => selection?.LevelChange(), LockedColor, 64f);
        var rect = b.SceneObject.GetComponent<RectTransform>()!;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // locked as the scene starts; the button's own start opens it when the career has reached it
        b.Interactable = false;
        // Must end up as the button's child at index 1, since `LevelSelection.Start` hides that
        // child when the level is open.
        var lockObj = MatchWidgets.Box(b.Transform, "Padlock", new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(200f, 170f), new Color(0f, 0f, 0f, 0.55f), 10f);
        lockObj.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        // the padlock sits in the corner so the level's number still reads under the shade
        var icon = MatchWidgets.Box(lockObj.Transform, "Icon", new Vector2(1f, 0f), new Vector2(-34f, 34f), new Vector2(48f, 48f), Color.White, 0f).GetComponent<Image>()!;
        icon.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        icon.Sprite = padlock;
        icon.PreserveAspect = true;
        selection = b.SceneObject.AddComponent<LevelSelection>();
        b.SceneObject.AddComponent<LevelButtonLook>();
    }

    private static ClipAnimation Slide(SceneObject holder, RectTransform rect, float from)
    {
        var clip = holder.AddComponent<ClipAnimation>();
        clip.ClipName = from < 0f ? "page 1" : "page 2";
        clip.Length = 0.3f;
        clip.UnscaledTime = true;
        // Has to equal the holder's placed position in `Build`, or the page would settle somewhere
        // else after a turn.
        var home = new Vector2(0f, 20f);
        clip.Apply = t =>
        {
            // Eases out: the offset shrinks with the square of the remaining time. From the right
            // it is 260 at t 0, 65 at t 0.5 and 0 at t 1.
            float e = 1f - (1f - t) * (1f - t);
            rect.AnchoredPosition = home + new Vector2(from * 260f * (1f - e), 0f);
        };
        return clip;
    }

    private static Texture Padlock()
    {
        const int n = 64;
        var tex = new Texture(n, n, "padlock");
        var clear = new Color(1f, 1f, 1f, 0f);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Measured from the pixel's centre, so columns 31 and 32 give -0.5 and 0.5 and the
                // shape is symmetrical. The body test `< 20` therefore covers 40 columns, 12 to
                // 51.
                float dx = x - n / 2f + 0.5f;
                bool body = y >= 28 && y < 58 && MathF.Abs(dx) < 20f;
                float sy = y - 28f;
                float r = MathF.Sqrt(dx * dx + sy * sy);
                // A ring 10 to 16 pixels from the middle of the body's edge at y 28, cut off at y
                // 30 so that it overlaps the body by two rows and leaves no gap.
                bool shackle = y < 30 && r > 10f && r < 16f;
                bool hole = y >= 38 && y < 48 && MathF.Abs(dx) < 3f;
                tex.SetPixel(x, y, (body && !hole) || shackle ? new Color(0.95f, 0.85f, 0.5f) : clear);
            }
        }
        tex.MarkChanged();
        return tex;
    }
}

/// <summary>Colours a level button by whether it is open, once its lock has been checked.</summary>
public class LevelButtonLook : Component
{
    protected override void Update()
    {
        var sel = GetComponent<LevelSelection>();
        var img = GetComponent<Image>();
        // `IsOpen` is false until `LevelSelection.Start` has run, so colouring earlier would leave
        // an open level painted as locked. Nothing changes `IsOpen` after that, so one pass is
        // enough and the component switches itself off.
        if (sel != null && img != null && sel.IsStarted)
        {
            img.Color = sel.IsOpen ? LevelSelectionScene.OpenColor : LevelSelectionScene.LockedColor;
            Enabled = false;
        }
    }
}

/// <summary>
/// Keyboard and pad on the level screen: the arrows or the d-pad move the focus (the scene's navigator),
/// Page Up and Page Down or the shoulder buttons turn the page, the back key goes to the menu.
/// </summary>
public class LevelScreenKeys : Component
{
    public const string NextPage = "Next Page";
    public const string PreviousPage = "Previous Page";

    public LevelScreen? screen;

    protected override void Awake()
    {
        // Leaves `screen` alone here, because `Build` assigns it only after adding the component.
        var input = Inputs.InputSystem.For(Engine);
        input.BindButton(NextPage, new[] { Inputs.Key.PageDown, Inputs.Key.E }, new[] { Inputs.PadButton.RightShoulder });
        input.BindButton(PreviousPage, new[] { Inputs.Key.PageUp, Inputs.Key.Q }, new[] { Inputs.PadButton.LeftShoulder });
    }

    protected override void Update()
    {
        if (screen == null)
        {
            return;
        }
        // One action per frame at most; if several are pressed together, the next page wins over
        // the previous one, and both over going back.
        if (Inputs.Input.GetButtonDown(NextPage))
        {
            screen.Next();
        }
        else if (Inputs.Input.GetButtonDown(PreviousPage))
        {
            screen.Previous();
        }
        else if (Common.BackKey.Pressed)
        {
            screen.BackToMenu();
        }
    }
}
