/*
 * Checks career progress through real scenes, with the level screen's buttons and the ring levels
 * run by an engine stepped by hand. xUnit builds a new instance of the class for each test, so the
 * constructor and Dispose give every test its own engine. Stored progress goes into Prefs before
 * the scene is loaded, and results are read back from Prefs or from the scene's objects. The ring
 * tests get the manager and the car's collider from LoadLevel and hand that collider to the rings'
 * triggers, so a course is finished without driving it. Time passes in them just where frames are
 * run.
 */
using Dentwork.Core;
using Dentwork.Game.Career;
using Dentwork.Game.Common;
using Dentwork.Game.Match;
using Dentwork.Game.Services;
using Dentwork.IO;
using Dentwork.Physics;
using Dentwork.UI;

namespace Dentwork.Game.Tests.Career;

/// <summary>The level screen's locks and pages, and a ring level's passes, progress and pay.</summary>
public sealed class CareerProgressTests : IDisposable
{
    /// <summary>
    /// Seconds of game time handed to the engine per frame, so 60 frames make one second and the
    /// frame counts below can be read as times.
    /// </summary>
    private const float Step = 1f / 60f;
    private readonly Engine _engine;

    public CareerProgressTests()
    {
        // RethrowErrors is on so that an error inside a component should fail the test, and the
        // fixed seed keeps runs repeatable. The engine is made current before content is
        // registered and scenes are loaded through static calls.
        _engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        _engine.MakeCurrent();
        GameBoot.RegisterContent();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void The_first_career_level_sits_right_after_the_last_arena()
    {
        int lastArena = Content.ContentRegistry.Arenas.Max(a => a.BuildIndex);
        // Career scenes are found by build index, so an arena added without moving them would
        // shift level 1 off its scene. With a last arena at index 7, level 1 has to be at 8.
        Assert.Equal(lastArena + 1, CareerLevels.SceneOf(1));
        for (int n = 1; n <= CareerLevels.Count; n++)
        {
            Assert.NotNull(SceneCatalog.Find(CareerLevels.SceneOf(n)));
        }
        Assert.NotNull(SceneCatalog.Find(CareerLevels.LevelSelectionName));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    [InlineData(16, 16)]
    public void Levels_up_to_the_stored_progress_are_open_and_the_rest_stay_locked(int stored, int open)
    {
        // For 1 nothing is written, so that case checks what the game assumes about a player
        // without a stored value. The other cases store their number before the screen loads.
        if (stored != 1)
        {
            Prefs.SetInt("LevelComplete", stored);
        }
        Assert.True(Scenes.Load(CareerLevels.LevelSelectionName));
        _engine.Frame(Step);
        var screen = SceneObject.FindObjectOfType<LevelScreen>()!;
        // the second page's buttons check their locks when first shown
        screen.Next();
        _engine.Frame(Step);
        // Inactive buttons are included because paging hides one half of them, and the count has
        // to cover both pages.
        var buttons = screen.levelButtons!.GetComponentsInChildren<LevelSelection>(includeInactive: true);
        Assert.Equal(CareerLevels.Count, buttons.Count);
        foreach (var b in buttons)
        {
            Assert.Equal(b.Level <= open, b.IsOpen);
            Assert.Equal(b.Level <= open, b.GetComponent<Button>()!.Interactable);
            // The button's second child is its lock mark: shown exactly when the level is above
            // the stored progress. With 5 stored, level 5 hides it and level 6 shows it.
            Assert.Equal(b.Level > open, b.Transform.GetChild(1).SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_locked_level_does_not_load_even_when_pressed()
    {
        Assert.True(Scenes.Load(CareerLevels.LevelSelectionName));
        _engine.Frame(Step);
        var buttons = SceneObject.FindObjectOfType<LevelScreen>()!.levelButtons!.GetComponentsInChildren<LevelSelection>(includeInactive: true);
        buttons.First(b => b.Level == 2).LevelChange();
        // Half a second in which a wrongly accepted press would have time to change the scene. The
        // same wait after pressing level 1 does bring its scene, which shows that the wait is long
        // enough.
        Frames(30);
        Assert.Equal(CareerLevels.LevelSelectionName, _engine.ActiveScene.Name);
        buttons.First(b => b.Level == 1).LevelChange();
        Frames(30);
        Assert.Equal(CareerLevels.SceneOf(1), _engine.ActiveScene.BuildIndex);
    }

    [Theory]
    [InlineData(16)]
    [InlineData(10)]
    [InlineData(3)]
    public void The_pages_show_eight_buttons_each_of_however_many_there_are(int count)
    {
        // Builds a holder with one child per level, named by its number. With 10 children the
        // pages show 8, then 2, then 8 again; with 3 they show 3, then none, then 3.
        var holder = new SceneObject("Buttons");
        for (int i = 0; i < count; i++)
        {
            new SceneObject((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), holder.Transform);
        }
        var screen = new SceneObject("Screen").AddComponent<LevelScreen>();
        screen.levelButtons = holder;
        // The holder is assigned after the component is added, so a frame is run before the
        // screen's button list is read.
        _engine.Frame(Step);
        Assert.Equal(Math.Min(count, 8), screen.buttons.Count(b => b.ActiveSelf));
        screen.Next();
        Assert.Equal(Math.Max(0, count - 8), screen.buttons.Count(b => b.ActiveSelf));
        // Counting alone would not tell the pages apart when there are 16 buttons, as both show 8.
        // This makes sure that the first eight are the ones hidden.
        Assert.All(screen.buttons.Take(8), b => Assert.False(b.ActiveSelf));
        screen.Previous();
        Assert.Equal(Math.Min(count, 8), screen.buttons.Count(b => b.ActiveSelf));
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _engine.Frame(Step);
        }
    }

    /// <summary>
    /// Loads the level's scene and runs five frames before reaching for the spawned car; a missing
    /// manager or car then fails here. The returned collider is the one the rings accept as the
    /// player's.
    /// </summary>
    private (LevelManager Lm, Collider Car) LoadLevel(int level)
    {
        Assert.True(Scenes.Load(CareerLevels.SceneOf(level)));
        for (int i = 0; i < 5; i++)
        {
            _engine.Frame(Step);
        }
        var lm = SceneObject.FindObjectOfType<LevelManager>()!;
        return (lm, lm.spawner!.car!.GetComponent<Collider>()!);
    }

    /// <summary>
    /// Looks up a ring's trigger by its place in the course. Inactive children are searched too, so
    /// rings that are not showing can be found.
    /// </summary>
    private static PickUp Ring(LevelManager lm, int i) => lm.ringsobject[i]!.GetComponentInChildren<PickUp>(includeInactive: true)!;

    [Fact]
    public void Only_the_due_ring_counts_and_lights_the_next_one_for_the_arrow()
    {
        var (lm, car) = LoadLevel(2);
        // Ring 0 already counts once the level has started, so collectedRings is both the number
        // passed and the index of the due ring. Here ring 1 is due, ring 3 is refused, and passing
        // ring 1 makes ring 2 due.
        Assert.Equal(1, lm.collectedRings);
        var later = Ring(lm, 3);
        later.OnTriggerEnter(car);
        Assert.Equal(1, lm.collectedRings);
        Assert.True(later.Transform.Root.SceneObject.ActiveSelf);
        Ring(lm, 1).OnTriggerEnter(car);
        Assert.Equal(2, lm.collectedRings);
        Assert.False(lm.ringsobject[1]!.ActiveSelf);
        var hoop = lm.ringsobject[2]!.Transform.GetChild(0);
        Assert.Equal(LevelManager.DueColor, hoop.SceneObject.GetComponent<Graphics.MeshRenderer>()!.Material!.Color);
        Assert.Same(hoop, lm.directionArrow!.Target);
        // something that is not the player's car never counts
        var stranger = new SceneObject("Crate").AddComponent<BoxCollider>();
        Ring(lm, 2).OnTriggerEnter(stranger);
        Assert.Equal(2, lm.collectedRings);
    }

    /// <summary>
    /// Finishing level 4 stores 5 unless more is stored already: 1 rises to 5, 5 stays, and 9 is
    /// not pulled back to 5.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(5, 5)]
    [InlineData(9, 9)]
    public void The_last_ring_opens_the_next_level_and_pays_at_once(int stored, int expected)
    {
        Prefs.SetInt("LevelComplete", stored);
        var (lm, car) = LoadLevel(4);
        // Starts at the due ring and goes up in order, because a ring touched before its turn does
        // not count and the course would stay unfinished.
        for (int i = lm.collectedRings; i < lm.RingCount; i++)
        {
            Ring(lm, i).OnTriggerEnter(car);
        }
        Assert.True(lm.Finished);
        Assert.Equal(expected, Prefs.GetInt("LevelComplete", 1));
        // stored together with the progress: leaving before the pop-up keeps the coins
        Assert.Equal(LevelManager.Reward, Prefs.GetInt("Coins", 0));
        Assert.False(lm.directionArrow!.SceneObject.ActiveSelf);
        var panel = lm.WinPopUp!.Transform.GetChild(0).SceneObject;
        // Runs about 4.8 s, just short of the panel's 5 s delay. The 20 frames that follow add a
        // third of a second and carry the clock past it, so the opening is pinned between the two.
        for (int i = 0; i < (int)(4.8f / Step); i++)
        {
            _engine.Frame(Step);
        }
        Assert.False(panel.ActiveSelf);
        for (int i = 0; i < 20; i++)
        {
            _engine.Frame(Step);
        }
        Assert.True(panel.ActiveSelf);
        Assert.Equal(0f, Time.Scale);
    }

    [Fact]
    public void A_frozen_game_holds_the_end_panel_back()
    {
        var (lm, car) = LoadLevel(1);
        for (int i = lm.collectedRings; i < lm.RingCount; i++)
        {
            Ring(lm, i).OnTriggerEnter(car);
        }
        Time.Scale = 0f;
        // Ten seconds' worth of frames, twice the panel's delay. The panel stays shut because its
        // wait runs on scaled time, which stands still at a scale of 0.
        for (int i = 0; i < 600; i++)
        {
            _engine.Frame(Step);
        }
        Assert.False(lm.WinPopUp!.Transform.GetChild(0).SceneObject.ActiveSelf);
        Time.Scale = 1f;
    }

    [Fact]
    public void The_pause_key_pauses_a_ring_level_until_its_course_is_done()
    {
        // Set before the level loads, so the loading frames count towards the script's clock. The
        // checks come after 41 and 71 frames, about 0.68 s and 1.18 s, past the first and second
        // taps; the last one comes at about 2.18 s, after the third tap has met a finished course.
        Inputs.InputSystem.For(_engine).Source = new Inputs.ScriptInputSource(Inputs.InputScript.Parse("0.5 key tap P\n1.0 key tap P\n2.0 key tap P"));
        var (lm, car) = LoadLevel(2);
        var panel = SceneObject.FindObjectOfType<PauseKeys>()!.pausePanel!.SceneObject;
        Frames(36);
        Assert.True(panel.ActiveSelf, "P did not pause the ring level.");
        Frames(30);
        Assert.False(panel.ActiveSelf, "P again did not resume it.");
        for (int i = lm.collectedRings; i < lm.RingCount; i++)
        {
            Ring(lm, i).OnTriggerEnter(car);
        }
        Frames(60);
        Assert.True(lm.Finished);
        Assert.False(panel.ActiveSelf, "The pause panel opened over a finished course.");
    }

    /// <summary>
    /// Below par earns 5 and par itself already drops to 4. For a par of 10 a quarter is 2.5 s, so
    /// 12.6 is one whole quarter over and gives 3. At 40 the count would fall far below zero, but
    /// it stops at 1.
    /// </summary>
    [Theory]
    [InlineData(9f, 10f, 5)]
    [InlineData(10f, 10f, 4)]
    [InlineData(12.6f, 10f, 3)]
    [InlineData(40f, 10f, 1)]
    public void Stars_fall_by_one_for_each_quarter_of_par_over_it(float time, float par, int stars) =>
        Assert.Equal(stars, LevelManager.StarsFor(time, par));

    [Fact]
    public void A_ride_under_par_counts_as_a_five_star_ride()
    {
        var (lm, car) = LoadLevel(1);
        for (int i = lm.collectedRings; i < lm.RingCount; i++)
        {
            Ring(lm, i).OnTriggerEnter(car);
        }
        // The rings are triggered a few frames after loading, so the elapsed time is far below
        // par. The five-star tally is kept as a float, hence GetFloat.
        Assert.Equal(5, lm.stars);
        Assert.Equal(1f, Prefs.GetFloat("5Star", 0f));
    }

    [Fact]
    public void A_restart_from_the_end_panel_asks_for_one_advertisement()
    {
        var ads = new SceneObject("Ads").AddComponent<CountingAds>();
        var (lm, _) = LoadLevel(1);
        // Read after the level has loaded, so that a request made while loading is left out and
        // the difference covers just the restart and the frame after it.
        int before = ads.asked;
        lm.WinPopUp!.Transform.GetChild(0).SceneObject.GetComponent<WinPopUp>()!.Restart();
        _engine.Frame(Step);
        Assert.Equal(before + 1, ads.asked);
    }

    [Fact]
    public void Rings_stacked_straight_up_keep_the_last_heading()
    {
        var a = new SceneObject("A").Transform;
        var fallback = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, 1f);
        // The target is 5 m straight above, so nothing is left of the direction once its height is
        // dropped. Normalising that zero vector would give NaN, so the given fallback heading has
        // to come back unchanged.
        var r = LevelManager.FaceFlat(a, new System.Numerics.Vector3(0f, 5f, 0f), fallback);
        Assert.Equal(fallback, r);
        Assert.False(float.IsNaN(a.Rotation.X));
    }

    /// <summary>
    /// Each text breaks one rule and is paired with words its message must hold. In the fourth case
    /// the second ring has two numbers instead of three, so the message must name rings[1], counted
    /// from zero.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("""{ "levels": [] }""", "there are no levels")]
    [InlineData("""{ "levels": [ { "title": "a", "par": 10, "rings": [[0,0,0]] } ] }""", "at least two rings")]
    [InlineData("""{ "levels": [ { "title": "a", "par": 10, "rings": [[0,0,0],[0,0]] } ] }""", "rings[1]")]
    [InlineData("""{ "levels": [ { "title": "a", "par": 0, "rings": [[0,0,0],[0,0,9]] } ] }""", "par")]
    [InlineData("""{ "levels": [ { "title": "a", "par": 9, "rings": [[0,0,0],[0,0,9]], "pieces": [ { "kind": "loop", "at": [0,0,0] } ] } ] }""", "is not one of")]
    [InlineData("""{ "levels": [ { "title": "a", "par": 9, "rings": [[0,0,0],[0,0,9]], "pieces": [ { "kind": "ramp", "at": [0,0,0], "length": 0 } ] } ] }""", "length")]
    public void A_broken_course_file_is_refused_with_the_level_and_the_field(string text, string says)
    {
        var e = Assert.Throws<Content.DataFileException>(() => CourseCatalog.Parse(text));
        Assert.Contains(says, e.Message);
        // The text is passed in directly and no file is read, so the parser itself has to put the
        // file's name into the message.
        Assert.Contains("career.json", e.Message);
    }

    [Fact]
    public void The_shipped_courses_are_sixteen_and_every_one_passes_its_checks() =>
        Assert.Equal(CareerLevels.Count, CourseCatalog.Load().Count);

    /// <summary>
    /// Stands in for the advertisement service: the override counts requests and shows nothing.
    /// </summary>
    private sealed class CountingAds : AdsManager
    {
        public int asked;

        public override void ShowInterstitial() => asked++;
    }
}
