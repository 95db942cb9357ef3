/*
 * Drives a match camera through engine frames with hand-fed keys, then checks which view it shows
 * and which number is stored. Match puts the store, boot settings and key source in place before
 * it builds the camera and CameraViews, and runs one frame so the starting view is settled when it
 * returns. Tap then plays a key stroke. The tests dispose their engines themselves, because
 * Dispose only removes the folder.
 */
using Dentwork.Cameras;
using Dentwork.Core;
using Dentwork.Game.Match;
using Dentwork.Inputs;
using Dentwork.IO;

namespace Dentwork.Game.Tests;

/// <summary>The camera key in a match: near, far, bonnet and round again, kept in the player's store.</summary>
public sealed class CameraViewTests : IDisposable
{
    private const float Step = 1f / 60f;
    private readonly string _dir = Directory.CreateTempSubdirectory("dentwork-views").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>An engine on the test folder's store with a match camera and the keys of a test.</summary>
    private static (Engine Engine, ChaseCamera Chase, ManualInputSource Keys) Match(Store store, BootSettings? boot = null)
    {
        var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        engine.MakeCurrent();
        store.Attach(engine);
        // Boot settings go in before CameraViews exists, so its first frame already sees whether a
        // scratch store is in use.
        if (boot != null)
        {
            engine.Service<BootSettingsHolder>().Settings = boot;
        }
        var keys = new ManualInputSource();
        Input.Source = keys;
        var cam = new SceneObject("Main Camera");
        var chase = cam.AddComponent<ChaseCamera>();
        new SceneObject("GameManager").AddComponent<CameraViews>();
        // Without this frame the stored choice would not yet show on the camera, and the tests'
        // first assertion would read too early.
        engine.Frame(Step);
        return (engine, chase, keys);
    }

    /// <summary>
    /// Plays one stroke over two frames, one with the key down and one with it up, so a second tap
    /// of the same key counts as a new press.
    /// </summary>
    private static void Tap(Engine engine, ManualInputSource keys, Key key)
    {
        keys.Press(key);
        engine.Frame(Step);
        keys.Release(key);
        engine.Frame(Step);
    }

    [Fact]
    public void The_camera_key_steps_near_far_bonnet_and_round_and_the_choice_outlasts_a_restart()
    {
        // a value this build does not know starts the near view
        var first = Store.Open(_dir);
        first.SetInt(CameraViews.StoreKey, 7);
        var (engine, chase, keys) = Match(first);
        Assert.Equal(ChaseView.Near, chase.view);
        Tap(engine, keys, Key.C);
        Assert.Equal(ChaseView.Far, chase.view);
        Tap(engine, keys, Key.C);
        Assert.Equal(ChaseView.Bonnet, chase.view);
        // Nothing here saves explicitly, so the bonnet choice has to be in the folder by the time
        // the engine is gone.
        engine.Dispose();

        // the game started again on the same data folder opens the next match on the bonnet
        var (again, chase2, keys2) = Match(Store.Open(_dir));
        Assert.Equal(ChaseView.Bonnet, chase2.view);
        Tap(again, keys2, Key.C);
        Assert.Equal(ChaseView.Near, chase2.view);
        // The fallback of -1 is no view, so a missing entry cannot pass for Near.
        Assert.Equal((int)ChaseView.Near, Prefs.GetInt(CameraViews.StoreKey, -1));
        again.Dispose();
    }

    [Fact]
    public void A_replay_is_watched_from_behind_whatever_the_recording_pressed()
    {
        var scratch = new Store();
        scratch.SetInt(CameraViews.StoreKey, (int)ChaseView.Bonnet);
        // The same store is attached and named as the scratch store, which marks the run as a
        // replay: the stored bonnet is neither shown nor overwritten.
        var (engine, chase, keys) = Match(scratch, new BootSettings { ScratchStore = scratch });
        Assert.Equal(ChaseView.Near, chase.view);
        Tap(engine, keys, Key.C);
        Assert.Equal(ChaseView.Near, chase.view);
        Assert.Equal((int)ChaseView.Bonnet, scratch.GetInt(CameraViews.StoreKey, -1));
        engine.Dispose();
    }

    [Fact]
    public void A_camera_key_moved_in_the_controls_steps_the_views_and_C_no_longer_does()
    {
        var store = Store.Open(_dir);
        var (engine, chase, keys) = Match(store);
        Dentwork.Game.Menus.DrivingBindings.SetKey(Dentwork.Game.Menus.DrivingBindings.Find("Camera")!, Key.V);
        // SetKey changes the binding and Apply hands it to this engine's input system, so both
        // come before the first tap.
        Dentwork.Game.Menus.DrivingBindings.Apply(InputSystem.For(engine));
        Tap(engine, keys, Key.C);
        Assert.Equal(ChaseView.Near, chase.view);
        Tap(engine, keys, Key.V);
        Assert.Equal(ChaseView.Far, chase.view);
        engine.Dispose();
    }
}
