/*
 * Exercises resource templates, scene loading at once and over several frames, and the headless
 * host, using two small scenes and one template registered for the purpose. NewEngine has to run
 * first in a test, because the static calls to SceneCatalog, Resources and Scenes work on the
 * current engine. Marker notes what it can see when Awake runs, which lets a test check the order
 * of copying, placing and waking. The Building event and the names of live objects show when the
 * old scene gives way to the new one.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.IO;
using Dentwork.Platform.Tests.Core;

namespace Dentwork.Platform.Tests.IO;

public class SceneAndResourceTests
{
    private sealed class Marker : Component
    {
        public int Setting;
        /// <summary>
        /// Starts at -1 so that an Awake that did not run differs from one that saw the default
        /// Setting of 0.
        /// </summary>
        public int SeenAtAwake = -1;
        public Vector3 PositionAtAwake;

        protected internal override void Awake()
        {
            SeenAtAwake = Setting;
            PositionAtAwake = Transform.Position;
        }
    }

    /// <summary>
    /// As an iterator it does nothing until it is advanced, so the loader sets the pace. It yields
    /// 0.25, 0.5, 0.75 and 1, with one more piece built before each value.
    /// </summary>
    private static IEnumerable<float> SlowBuild(Scene scene)
    {
        for (int i = 1; i <= 4; i++)
        {
            new SceneObject("piece" + i).AddComponent<Marker>();
            yield return i / 4f;
        }
    }

    // each engine has its own catalog: the test scenes and template go into every test's own
    private static Engine NewEngine()
    {
        var engine = TestEngine.Create();
        SceneCatalog.Register(900, "Test Quick", scene => new SceneObject("quick"));
        SceneCatalog.Register(901, "Test Slow", SlowBuild);
        Resources.RegisterTemplate("test marker", () =>
        {
            var root = new SceneObject("marker root");
            // Setting is changed after AddComponent, so the 7 is a value that instantiating has to
            // carry over to the copy.
            root.AddComponent<Marker>().Setting = 7;
            new SceneObject("part", root.Transform).Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            return root;
        });
        return engine;
    }

    [Fact]
    public void ATemplateCopyHasItsFieldsAndPlaceBeforeAwake()
    {
        using var engine = NewEngine();
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(5f, 0f, 0f);

        var loose = Resources.Instantiate("test marker", new Vector3(1f, 2f, 3f), Quaternion.Identity);
        var m = loose.GetComponent<Marker>()!;
        // Had Awake run before the fields were copied, this would be 0; had it run before placing,
        // the position below would not be (1, 2, 3).
        Assert.Equal(7, m.SeenAtAwake);
        Assert.Equal(new Vector3(1f, 2f, 3f), m.PositionAtAwake);
        Assert.Same(engine.ActiveScene, loose.Scene);

        var child = Resources.Instantiate("test marker", car.Transform);
        Assert.Same(car.Transform, child.Transform.Parent);
        // The car at (5, 0, 0) plus the part's local (0, 1, 0) gives (5, 1, 0), so the copy's root
        // sits at its parent's origin.
        Assert.Equal(new Vector3(5f, 1f, 0f), child.Transform.Find("part")!.Position);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void AMissingResourceNamesItself()
    {
        using var engine = NewEngine();
        var e = Assert.Throws<ResourceMissingException>(() => Resources.LoadTemplate("no such thing"));
        Assert.Contains("no such thing", e.Message);
        // A path that climbs out of the resources is reported as a missing resource.
        Assert.Throws<ResourceMissingException>(() => Resources.LoadText("../../etc/passwd"));
    }

    [Fact]
    public void LoadingAtOnceReplacesTheSceneAndKeepsSurvivors()
    {
        using var engine = NewEngine();
        var old = new SceneObject("old");
        var kept = new SceneObject("kept");
        kept.DontDestroyOnLoad();
        var building = new List<bool>();
        // Records whether the old scene's object can still be found when Building is raised. The
        // single true expected below means one event, raised before the old scene is torn down.
        SceneLoader.For(engine).Building += _ => building.Add(SceneObject.Find("old") != null);
        Assert.True(Scenes.Load("Test Quick"));
        Assert.Equal(new[] { true }, building);
        Assert.Equal(900, Scenes.ActiveBuildIndex);
        Assert.True(old.IsDestroyed);
        Assert.NotNull(SceneObject.Find("quick"));
        Assert.NotNull(SceneObject.Find("kept"));
    }

    [Fact]
    public void LoadingInTheBackgroundReportsProgressOverSeveralFrames()
    {
        using var engine = NewEngine();
        new SceneObject("old");
        var building = new List<string>();
        SceneLoader.For(engine).Building += entry => building.Add(entry.Name);
        var load = Scenes.LoadAsync(901)!;
        var progress = new List<float>();
        // The cap of ten frames turns a load that stalls into a failed IsDone check instead of an
        // endless loop.
        for (int i = 0; i < 10 && !load.IsDone; i++)
        {
            engine.Frame(1f / 60f);
            progress.Add(load.Progress);
            if (!load.IsDone)
            {
                // the old scene stays until the new one is complete, and the new one sleeps
                Assert.NotNull(SceneObject.Find("old"));
                Assert.Null(SceneObject.Find("piece1"));
            }
        }
        Assert.True(load.IsDone);
        Assert.Equal(new[] { "Test Slow" }, building);
        Assert.True(progress.Count >= 4, "a four-step build spreads over at least four frames");
        // Comparing the list with its sorted self shows that progress does not go backwards; equal
        // values in a row are allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.Null(SceneObject.Find("old"));
        // SlowBuild makes four markers and the old scene had none, so a count of 4 also shows that
        // the scene was built once.
        Assert.Equal(4, SceneObject.FindObjectsOfType<Marker>().Count);
        Assert.Equal(901, Scenes.ActiveBuildIndex);
    }

    [Fact]
    public void AnUnknownSceneIsALogLineAndTheSceneStays()
    {
        using var engine = NewEngine();
        using var log = Log.Capture();
        var here = new SceneObject("here");
        // An unknown name gives false and an unknown build index gives null, so callers of
        // LoadAsync must check its result.
        Assert.False(Scenes.Load("Nowhere"));
        Assert.Null(Scenes.LoadAsync(12345));
        Assert.False(here.IsDestroyed);
        Assert.True(log.Contains("Nowhere"));
    }

    [Fact]
    public void TheHeadlessHostPrintsEachSceneAndASummary()
    {
        using var engine = NewEngine();
        var output = new StringWriter();
        int code = HeadlessHost.Run(engine, SceneCatalog.Find(900)!, 120, output: output);
        // The outer Trim drops the final line break, so the last element is the summary; the Trim
        // on single lines removes a carriage return.
        var lines = output.ToString().Trim().Split('\n');
        Assert.Equal(0, code);
        Assert.Equal("scene loaded: 900 Test Quick", lines[0].Trim());
        // 120 frames at 1/60 second make 2.00 seconds. The space in the scene name is written as
        // an underscore here, unlike in the "scene loaded" line, so the fields can be split at
        // spaces.
        Assert.Equal("summary: frames=120 time=2.00 scene=Test_Quick", lines[^1].Trim());
    }
}
