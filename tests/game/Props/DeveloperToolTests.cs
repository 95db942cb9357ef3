/*
 * Checks that the screenshot component turns a key press or a call into one queued request, and
 * that the layout writer saves the props standing in a scene as a file that parses back. The
 * constructor points the static DataFolder at a fresh temporary directory and Dispose puts the old
 * path back. The screenshot tests get their engine, window size, keys and component from the
 * Camera helper, run a frame to let the component act, then take the requests from the
 * GraphicsWorld and inspect them.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Dentwork.Core;
using Dentwork.Game.Debug;
using Dentwork.Game.Props;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Inputs;

namespace Dentwork.Game.Tests.Props;

/// <summary>The screenshot tool and the layout writer; both write into the data folder, so they share one class.</summary>
public sealed class DeveloperToolTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dentwork-dev-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this still reads the path from before
    /// _dir takes its place.
    /// </summary>
    private readonly string _saved = DataFolder.Path;

    public DeveloperToolTests() => DataFolder.Path = _dir;

    public void Dispose()
    {
        // The path goes back before the directory is deleted, so DataFolder is not left pointing
        // at a folder that is gone.
        DataFolder.Path = _saved;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The caller must dispose the engine it gets. The default limit leaves windows 1280 and 640
    /// wide uncut at six times their size, 7680 and 3840.
    /// </summary>
    private static (Engine Engine, screenshots_ Shots, ManualInputSource Keys) Camera(int width, int height, int limit = 16384)
    {
        var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        var g = GraphicsWorld.Current;
        g.ScreenWidth = width;
        g.ScreenHeight = height;
        g.MaxTextureSize = limit;
        var keys = new ManualInputSource();
        InputSystem.Current.Source = keys;
        // Inside this class the bare name Camera means the method here, so reaching the type's
        // constant needs the namespace in front.
        var cam = new SceneObject("Main Camera") { Tag = Graphics.Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        return (engine, cam.AddComponent<screenshots_>(), keys);
    }

    [Fact]
    public void The_key_asks_for_the_camera_at_six_times_the_window_named_by_size_and_time()
    {
        var (engine, shots, keys) = Camera(1280, 720);
        using (engine)
        {
            engine.Frame(0.02f);
            Assert.Empty(GraphicsWorld.Current.TakeScreenshotRequests());
            keys.Press(Key.K);
            engine.Frame(0.02f);
            // Taking the requests also empties the queue, so the empty result after the next frame
            // shows that a held key adds none.
            var shot = Assert.Single(GraphicsWorld.Current.TakeScreenshotRequests());
            Assert.Equal((7680, 4320), (shot.Width, shot.Height));
            Assert.Same(shots.GetComponent<Camera>(), shot.Camera);
            Assert.Matches(new Regex(@"^" + Regex.Escape(_dir) + @"/screen_7680x4320_\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\.png$"), shot.Path);
            // held, not pressed again: no second picture
            engine.Frame(0.02f);
            Assert.Empty(GraphicsWorld.Current.TakeScreenshotRequests());
            Assert.False(shots.takeHiResShot);
        }
    }

    [Fact]
    public void A_shot_past_the_renderers_limit_is_cut_to_it_keeping_its_shape_and_says_so()
    {
        var (engine, shots, _) = Camera(3840, 2160, limit: 16384);
        using (engine)
        using (var log = Log.Capture())
        {
            engine.Frame(0.02f);
            shots.TakeHiResShot();
            engine.Frame(0.02f);
            var shot = Assert.Single(GraphicsWorld.Current.TakeScreenshotRequests());
            // Six times 3840 x 2160 is 23040 x 12960; both sides are scaled by 16384 / 23040, so
            // 12960 becomes 9216 and 16:9 holds.
            Assert.Equal((16384, 9216), (shot.Width, shot.Height));
            Assert.True(log.Contains("23040 x 12960 is past the renderer's limit of 16384"), "The cut should be logged.");
        }
    }

    [Fact]
    public void Two_shots_in_one_second_get_two_names_and_a_failed_write_is_logged()
    {
        var (engine, shots, _) = Camera(640, 360);
        using (engine)
        using (var log = Log.Capture())
        {
            engine.Frame(0.02f);
            shots.TakeHiResShot();
            engine.Frame(0.02f);
            shots.TakeHiResShot();
            engine.Frame(0.02f);
            // Both requests wait in the queue until here, so their paths can be compared side by
            // side.
            var reqs = GraphicsWorld.Current.TakeScreenshotRequests();
            Assert.Equal(2, reqs.Count);
            Assert.NotEqual(reqs[0].Path, reqs[1].Path);
            // The test calls the callbacks in the renderer's place, one success and one failure,
            // since the log lines below depend on that result.
            reqs[0].Done!(true);
            reqs[1].Done!(false);
            Assert.True(log.Contains("Took screenshot to: " + reqs[0].Path));
            Assert.True(log.Contains(reqs[1].Path + " could not be written"));
            // the game goes on
            engine.Frame(0.02f);
        }
    }

    [Fact]
    public void The_layout_writer_grounds_the_props_and_writes_a_file_the_game_reads_back()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        var floor = new SceneObject("Floor");
        // A box one unit high centred at -0.5 has its top at y 0, the height both props must come
        // down to from 4 and 2.
        floor.Transform.Position = new System.Numerics.Vector3(0f, -0.5f, 0f);
        floor.AddComponent<Physics.BoxCollider>().Size = new System.Numerics.Vector3(100f, 1f, 100f);
        var props = new SceneObject(PropBuilder.RootName);
        PropBuilder.Build(new PropSpec { Kind = nameof(Spinner), At = [3f, 4f, 5f], Yaw = 90f, Speed = 30f }, props.Transform);
        PropBuilder.Build(new PropSpec { Kind = nameof(box_out), At = [-6f, 2f, 1f] }, props.Transform);
        engine.Frame(0.02f);
        string? path = new SceneObject("Tools").AddComponent<PropAuthoring>().WriteLayout();
        Assert.Equal(Path.Combine(_dir, "props.json"), path);
        var layout = PropLayouts.Parse(File.ReadAllText(path!)).Single(l => l.Scene == engine.ActiveScene.Name);
        // Expects exactly two props, in the order they were built, with only their heights
        // changed.
        Assert.Collection(layout.Props,
            s =>
            {
                Assert.Equal(nameof(Spinner), s.Kind);
                Assert.Equal(new[] { 3f, 0f, 5f }, s.At);
                Assert.Equal(90f, s.Yaw, 1);
                Assert.Equal(30f, s.Speed);
            },
            s =>
            {
                Assert.Equal(nameof(box_out), s.Kind);
                Assert.Equal(new[] { -6f, 0f, 1f }, s.At);
            });
        // the shipped layouts of the other scenes are kept
        Assert.Contains(PropLayouts.Parse(File.ReadAllText(path!)), l => l.Scene == "Concrete");
    }
}
