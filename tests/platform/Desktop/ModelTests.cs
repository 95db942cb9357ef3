/*
 * Drives the graphics, input and audio code without a window or sound device, checking state that
 * a player would otherwise see or hear. A test sets up scene objects, steps time with
 * _engine.Frame and reads results back, often through statics such as Camera.Main, Input, Quality
 * and AudioWorld.Current. Those statics depend on which engine is current, so the particle
 * comparison, which runs engines of its own, makes the field's engine current again at the end.
 * Sound is checked by calling Mix on the audio world and reading the buffer it fills.
 */
using System.Numerics;
using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Graphics;
using Dentwork.Inputs;

namespace Dentwork.Tests.Desktop;

/// <summary>The graphics, input and audio models, headless.</summary>
public sealed class ModelTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { RethrowErrors = true, Seed = 1 });

    public void Dispose() => _engine.Dispose();

    private static Camera MakeCamera(Vector3 at, Vector3 lookAt, string tag = SceneObject.Untagged)
    {
        var o = new SceneObject("cam") { Tag = tag };
        o.Transform.Position = at;
        // The position has to be set first, since the direction to lookAt is taken from it.
        o.Transform.LookAt(lookAt);
        return o.AddComponent<Camera>();
    }

    [Fact]
    public void MainCameraPrefersTheTaggedOneAndDropsDisabledOnes()
    {
        var first = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var tagged = MakeCamera(Vector3.Zero, Vector3.UnitZ, Camera.MainCameraTag);
        Assert.Same(tagged, Camera.Main);
        // Two ways out of the running are tried: disabling the component, then deactivating the
        // whole object. The untagged camera takes over after the first, and null is left after the
        // second.
        tagged.Enabled = false;
        Assert.Same(first, Camera.Main);
        first.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void ScreenPointsPutTheWorldsRightOnTheRightAndRoundTrip()
    {
        var cam = MakeCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        // The centre of a 1280 by 720 picture; the third component is depth, here the 10 units
        // from the camera to the origin.
        Assert.Equal(new Vector3(640f, 360f, 10f), centre);
        var right = cam.WorldToScreenPoint(new Vector3(2f, 1f, 0f));
        Assert.True(right.X > 640f && right.Y < 360f, $"a point right of and above the centre drew at {right}");
        var ray = cam.ScreenPointToRay(new Vector2(right.X, right.Y));
        // Solves the ray for the plane Z = 0, where the point was placed, so the trip back should
        // give its X of 2 and Y of 1.
        float t = (0f - ray.Origin.Z) / ray.Direction.Z;
        var hit = ray.GetPoint(t);
        Assert.Equal(2f, hit.X, 3);
        Assert.Equal(1f, hit.Y, 3);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 0f, -20f)).Z < 0f, "a point behind the camera has negative depth");
    }

    [Fact]
    public void OffscreenTargetsSetTheCamerasPictureSize()
    {
        var cam = MakeCamera(new Vector3(0f, 0f, -10f), Vector3.Zero);
        cam.TargetTexture = new RenderTarget(400, 100);
        Assert.Equal(new Vector3(200f, 50f, 10f), cam.WorldToScreenPoint(Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTarget(0, 10));
    }

    [Fact]
    public void CullingKeepsWhatIsInViewOnly()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        Assert.True(cam.IsVisible(new Bounds(new Vector3(0f, 0f, 20f), Vector3.One)));
        // The rejected boxes test different limits: behind the camera, far to the side (200 across
        // at a depth of 20, about 84 degrees off the axis), and straight ahead but 5000 away,
        // where distance alone can rule it out.
        Assert.False(cam.IsVisible(new Bounds(new Vector3(0f, 0f, -20f), Vector3.One)));
        Assert.False(cam.IsVisible(new Bounds(new Vector3(200f, 0f, 20f), Vector3.One)));
        Assert.False(cam.IsVisible(new Bounds(new Vector3(0f, 0f, 5000f), Vector3.One)));
    }

    [Fact]
    public void RendererBoundsFollowTheObject()
    {
        var o = new SceneObject("box").At(new Vector3(5f, 0f, 0f));
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(new Vector3(2f, 2f, 2f));
        Assert.Equal(new Vector3(5f, 0f, 0f), r.Bounds.Center);
        o.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        // Extents are half sizes: the 2 unit box reaches 1 from its centre, and the X scale of 2
        // makes that 2.
        Assert.Equal(new Vector3(2f, 1f, 1f), r.Bounds.Extents);
        Assert.Contains(r, GraphicsWorld.Current.Renderers);
        o.SetActive(false);
        Assert.DoesNotContain(r, GraphicsWorld.Current.Renderers);
    }

    [Fact]
    public void PrimitiveNormalsMatchTheirWinding()
    {
        foreach (var mesh in new[] { Primitives.Box(Vector3.One), Primitives.Sphere(1f), Primitives.Plane(2f, 2) })
        {
            // Copied because RecalculateNormals replaces the mesh's normals, and the supplied ones
            // are needed afterwards for the comparison.
            var given = (Vector3[])mesh.Normals.Clone();
            mesh.RecalculateNormals();
            for (int i = 0; i < given.Length; i++)
            {
                // a sphere's poles sit on zero-area triangles and have no winding to compare
                if (MathF.Abs(given[i].Y) > 0.99f && mesh.Name == "sphere")
                {
                    continue;
                }
                Assert.True(Vector3.Dot(given[i], mesh.Normals[i]) > 0.5f, $"{mesh.Name} vertex {i} winds against its normal");
            }
        }
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(9, true, true)]
    public void QualityLevelsSetShadowsAndReflections(int level, bool shadows, bool reflections)
    {
        Quality.Level = level;
        Assert.Equal((shadows, reflections), (Quality.Shadows, Quality.Reflections));
        // A setting can be changed after the level has chosen it. The rows also show level 9
        // giving the same as level 2, so a higher number is accepted.
        Quality.Shadows = !shadows;
        Assert.Equal(!shadows, Quality.Shadows);
    }

    [Fact]
    public void ParticlesEmitMoveAndDieHeadless()
    {
        var o = new SceneObject("fx");
        var fx = o.AddComponent<ParticleEffect>();
        fx.Preset = ParticlePreset.Sparks;
        fx.Play();
        Assert.Equal(fx.Burst, fx.ParticleCount);
        var start = fx.Particles[0].Position;
        _engine.Frame(1f / 60f);
        Assert.NotEqual(start, fx.Particles[0].Position);
        for (int i = 0; i < 60; i++)
        {
            _engine.Frame(1f / 60f);
        }
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive);

        fx.Emit(5000);
        Assert.Equal(fx.MaxParticles, fx.ParticleCount);
    }

    [Fact]
    public void ParticlesThatNothingDrawsLiveAndDieFrameForFrameAsDrawnOnes()
    {
        // a smoke stream: it keeps emitting, so births, the cap and deaths all show in the count
        static List<int> Counts(bool nothingDraws)
        {
            using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 3 });
            engine.MakeCurrent();
            engine.Service<GraphicsWorld>().NothingDraws = nothingDraws;
            var fx = new SceneObject("smoke").AddComponent<ParticleEffect>();
            fx.Preset = ParticlePreset.Smoke;
            // 90 a second for 1.5 s is 135 births, more than the cap of 60, so the cap has to hold
            // some back. The 240 frames below cover 4 s, leaving 2.5 s after the stream ends for
            // the last particles to die.
            fx.Rate = 90f;
            fx.MaxParticles = 60;
            fx.Duration = 1.5f;
            fx.Play();
            var counts = new List<int>();
            for (int i = 0; i < 240; i++)
            {
                engine.Frame(1f / 60f);
                counts.Add(fx.ParticleCount);
            }
            return counts;
        }

        var drawn = Counts(nothingDraws: false);
        Assert.Contains(60, drawn);
        Assert.Equal(0, drawn[^1]);
        Assert.Equal(drawn, Counts(nothingDraws: true));
        // Counts made its own engines current and disposed them, so the field's engine is put
        // back.
        _engine.MakeCurrent();
    }

    [Fact]
    public void KeysButtonsAndAxesReadFromAnInjectedSource()
    {
        var src = new ManualInputSource();
        Input.Source = src;
        src.Press(Key.R);
        src.Press(Key.D);
        _engine.Frame(0.1f);
        Assert.True(Input.GetKeyDown(Key.R));
        Assert.True(Input.GetButtonDown("Reset Rotation"));
        Assert.Equal(1f, Input.GetAxisRaw("Horizontal"));
        // The raw axis jumps to 1, while the smoothed one has climbed for 0.1 s at 3 a second.
        Assert.Equal(0.3f, Input.GetAxis("Horizontal"), 3);
        _engine.Frame(0.1f);
        Assert.False(Input.GetKeyDown(Key.R));
        Assert.True(Input.GetButton("Reset Rotation"));
        src.Release(Key.R);
        _engine.Frame(0.1f);
        Assert.True(Input.GetButtonUp("Reset Rotation"));

        // a pad stick beats the keys when pushed further; inside the dead zone it counts as centred
        src.Release(Key.D);
        src.SetAxis(PadAxis.LeftX, -0.1f);
        // Four quarter-second frames let the smoothed value that D built up run back to 0.
        for (int i = 0; i < 4; i++)
        {
            _engine.Frame(0.25f);
        }
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        src.SetAxis(PadAxis.LeftX, -0.8f);
        src.Press(PadButton.Back);
        _engine.Frame(0.02f);
        // Smoothing at 3 a second would allow 0.06 in this 0.02 s frame, so -0.8 shows that the
        // stick's value is used directly.
        Assert.Equal(-0.8f, Input.GetAxis("Horizontal"), 3);
        Assert.True(Input.GetButtonDown("Reset Position"));
        Assert.True(Input.Acceleration.X < 0f);
        Assert.Equal(0f, Input.GetAxis("No such axis"));
    }

    [Fact]
    public void AnInputScriptPlaysItsEventsAtTheirTimes()
    {
        var script = ScriptInputSource.Parse("""
            # time  event
            0.05 key down Space
            0.15 key up Space
            0.2  pointer 100 200
            0.2  click
            0.3  mouse 10 -4
            """);
        Input.Source = script;
        var seen = new List<string>();
        for (int i = 0; i < 24; i++)
        {
            _engine.Frame(1f / 60f);
            if (Input.GetKeyDown(Key.Space))
            {
                seen.Add("space down");
            }
            if (Input.GetKeyUp(Key.Space))
            {
                seen.Add("space up");
            }
            if (Input.PointerDown)
            {
                seen.Add($"press {Input.PointerPosition.X:0},{Input.PointerPosition.Y:0}");
            }
            if (Input.PointerUp)
            {
                seen.Add("release");
            }
            // The order of these checks decides the order of entries within a frame. The expected
            // list has the pointer's mouse entry before the release, although it is tested after
            // it here, so a click's release arrives in a later frame than its press.
            if (Input.GetAxis("Mouse X") != 0f)
            {
                // Movement is scaled by 0.1 and Y is flipped: the jump to 100,200 reads as 10.0
                // and -20.0, and the script's 10 -4 as 1.0 and 0.4.
                seen.Add($"mouse {Input.GetAxis("Mouse X"):0.0} {Input.GetAxis("Mouse Y"):0.0}");
            }
        }
        // moving the pointer is moving the mouse: the jump to 100,200 reads as mouse movement too
        Assert.Equal(new[] { "space down", "space up", "press 100,200", "mouse 10.0 -20.0", "release", "mouse 1.0 0.4" }, seen);
    }

    [Fact]
    public void SynthesisedClipsAreShortQuietAtTheEndsAndNeverClip()
    {
        foreach (var name in Synth.Names)
        {
            var clip = Synth.Get(name);
            Assert.NotNull(clip);
            Assert.InRange(clip!.Length, 0.03f, 1.5f);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.2f, $"{name} is nearly silent");
            if (Synth.Loops.Contains(name))
            {
                // a loop's end runs on into its start: no jump at the seam
                float seam = MathF.Abs(clip.Samples[0] - clip.Samples[^1]);
                // The largest step between neighbouring samples. The seam may exceed it by 1% plus
                // 0.001, so the limit follows how rough the sound itself is.
                float typical = clip.Samples.Zip(clip.Samples.Skip(1), (a, b) => MathF.Abs(a - b)).Max();
                Assert.True(seam <= typical * 1.01f + 1e-3f, $"{name} jumps by {seam} at its seam (at most {typical} between neighbours elsewhere)");
            }
            else
            {
                Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f && MathF.Abs(clip.Samples[^1]) < 0.01f, $"{name} clicks at an end");
            }
        }
        Assert.Null(Synth.Get("no such sound"));
    }

    [Fact]
    public void SourcesPlayStopAndEndHeadless()
    {
        var o = new SceneObject("car");
        var src = o.AddComponent<AudioSource>();
        src.Clip = Synth.Get("crash 1");
        src.Play();
        Assert.True(src.IsPlaying);
        for (int i = 0; i < 60; i++)
        {
            _engine.Frame(1f / 60f);
        }
        Assert.False(src.IsPlaying);

        src.Clip = Synth.Get("engine");
        src.Loop = true;
        src.Play();
        // These 2 s are longer than the 1.5 s the clip test allows a synthesised sound, so still
        // playing means it looped.
        for (int i = 0; i < 120; i++)
        {
            _engine.Frame(1f / 60f);
        }
        Assert.True(src.IsPlaying);
        o.SetActive(false);
        Assert.False(src.IsPlaying);

        AudioSource.PlayClipAtPoint(Synth.Get("glass"), Vector3.Zero);
        // Just the glass voice is left: the finished crash and the engine loop stopped by
        // SetActive no longer hold one.
        Assert.Single(AudioWorld.Current.Voices);
    }

    [Fact]
    public void TheMixerFollowsVolumeMuteAndDistance()
    {
        var listener = new SceneObject("ear").AddComponent<AudioListener>();
        var o = new SceneObject("src");
        var src = o.AddComponent<AudioSource>();
        // One second of a constant 0.5, so a block's peak follows the gain directly, wherever in
        // the clip it falls.
        src.Clip = new AudioClip("tone", Enumerable.Repeat(0.5f, 44100).ToArray(), 44100);
        src.Loop = true;
        src.Play();
        var world = AudioWorld.Current;
        // Room for 256 stereo frames of two interleaved samples, left at even indexes and right at
        // odd ones.
        var buf = new float[512];
        float Peak()
        {
            // the first block ramps from what was heard before; the second shows where it settled
            world.Mix(buf, 256, 44100);
            world.Mix(buf, 256, 44100);
            return buf.Max(MathF.Abs);
        }
        float full = Peak();
        Assert.True(full > 0.2f);
        src.Mute = true;
        Assert.Equal(0f, Peak());
        src.Mute = false;
        AudioListener.Volume = 0.5f;
        Assert.True(Peak() < full * 0.6f);
        AudioListener.Volume = 1f;
        src.SpatialBlend = 1f;
        o.Transform.Position = new Vector3(0f, 0f, 500f);
        Assert.Equal(0f, Peak());
        o.Transform.Position = new Vector3(4f, 0f, 0f);
        // Called for its effect on buf; the peak it returns is not needed.
        Peak();
        Assert.True(buf[1] > buf[0], "a sound to the listener's right is louder in the right ear");
        _ = listener;
    }
}
