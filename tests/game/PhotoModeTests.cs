using System.Numerics;
using Dentwork.Cameras;
using Dentwork.Core;
using Dentwork.Game.Match;
using Dentwork.Graphics;
using Dentwork.Inputs;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Tests;

/// <summary>Photo mode from the match's pause: it takes the screen, flies, saves, and gives the pause back as it was.</summary>
public sealed class PhotoModeTests : IDisposable
{
    private const float Step = 1f / 60f;
    private readonly string _dir = Directory.CreateTempSubdirectory("dentwork-photo").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so that a second tap of the same
    /// key counts as a new press.
    /// </summary>
    private static void Tap(Engine engine, ManualInputSource src, Key key)
    {
        src.Press(key);
        engine.Frame(Step);
        src.Release(key);
        engine.Frame(Step);
    }

    [Fact]
    public void K_on_the_pause_flies_a_focused_camera_over_a_bare_screen_saves_a_photo_and_Escape_gives_the_pause_back()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        DataFolder.Use(_dir);
        var src = new ManualInputSource();
        Input.Source = src;
        var canvas = new SceneObject("Canvas");
        var hud = new SceneObject("HUD", canvas.Transform);
        var countdown = new SceneObject("Countdown", canvas.Transform);
        var panelObj = new SceneObject("PausePanel", canvas.Transform);
        panelObj.SetActive(false);
        var panel = panelObj.AddComponent<PausePanel>();
        panel.HUD = hud;
        // built in the match's order: photo mode before the pause keys, so it reads a frame's keys first
        panel.photoMode = new SceneObject("PhotoMode").AddComponent<PhotoMode>();
        panel.photoMode.pausePanel = panel;
        panel.photoMode.hint = new SceneObject("PhotoHint", canvas.Transform);
        panel.photoMode.hint.SetActive(false);
        var controls = new SceneObject("Controls").AddComponent<MobileInput>();
        controls.pausePanel = panelObj;
        var keys = new SceneObject("Keys").AddComponent<PauseKeys>();
        keys.mobileInput = controls;
        keys.pausePanel = panel;
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camObj.AddComponent<Camera>();
        var chase = camObj.AddComponent<ChaseCamera>();
        camObj.Transform.Position = new Vector3(0f, 3f, -8f);
        engine.Frame(Step);

        Tap(engine, src, Key.Escape);
        Assert.True(panelObj.ActiveSelf);
        var before = (cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView);
        Tap(engine, src, Key.K);
        var photo = panel.photoMode;
        Assert.True(photo.Active);
        Assert.Equal(0f, Time.Scale);
        Assert.False(panelObj.ActiveSelf);
        Assert.False(hud.ActiveSelf);
        Assert.False(countdown.ActiveSelf);
        Assert.True(photo.hint.ActiveSelf);
        Assert.False(chase.Enabled);
        // it opens sharp, as the match looked: no blur until the player asks for it
        var dof = cam.GetComponent<DepthOfField>();
        Assert.True(dof is { IsActive: false, Strength: 0f }, "Photo mode should open with no depth-of-field blur.");

        // fly forward for half a second of real time, paused as the match is; zoom; more blur
        src.Press(Key.W);
        for (int i = 0; i < 30; i++)
        {
            engine.Frame(Step);
        }
        src.Release(Key.W);
        src.State.Scroll = 2f;
        engine.Frame(Step);
        src.State.Scroll = 0f;
        Tap(engine, src, Key.RightBracket);
        Assert.True(cam.Transform.Position.Z > before.Position.Z + 4f, $"the camera should have flown forward: {cam.Transform.Position}");
        Assert.True(cam.FieldOfView < before.FieldOfView);
        Assert.True(dof!.IsActive, "] should put the depth of field on.");
        Tap(engine, src, Key.RightBracket);
        Assert.Equal(0.2f, dof.Strength, 3);
        // as many presses of [ bring it back to sharp
        Tap(engine, src, Key.LeftBracket);
        Tap(engine, src, Key.LeftBracket);
        Assert.False(dof.IsActive, "Two presses of [ after two of ] should leave the picture sharp again.");
        Tap(engine, src, Key.RightBracket);

        engine.Service<GraphicsWorld>().TakeScreenshotRequests();
        src.Press(Key.K);
        engine.Frame(Step);
        var shots = engine.Service<GraphicsWorld>().TakeScreenshotRequests();
        var shot = Assert.Single(shots);
        Assert.Equal(Path.Combine(_dir, "screenshots"), Path.GetDirectoryName(shot.Path));
        Assert.Matches(@"^photo_\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d-\d{3}\.png$", Path.GetFileName(shot.Path));
        Assert.False(photo.hint.ActiveSelf);
        src.Release(Key.K);
        engine.Frame(Step);
        Assert.True(photo.hint.ActiveSelf);

        // Escape leaves photo mode only: the pause panel is back, the match still paused
        Tap(engine, src, Key.Escape);
        Assert.False(photo.Active);
        Assert.True(panelObj.ActiveSelf);
        Assert.Equal(0f, Time.Scale);
        Assert.False(hud.ActiveSelf);
        Assert.True(countdown.ActiveSelf);
        Assert.False(photo.hint.ActiveSelf);
        Assert.Equal(before, (cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView));
        Assert.True(chase.Enabled);
        Assert.False(dof.IsActive);

        // and the next Escape resumes as it always did
        Tap(engine, src, Key.Escape);
        Assert.Equal(1f, Time.Scale);
        Assert.False(panelObj.ActiveSelf);
    }
}
