/*
 * Checks the screen effects that answer to speed and boost, and two small components for a fading
 * light and a held time scale. The nested Rig wires a spawner, an input, a camera and a canvas by
 * hand, so a test can set currentSpeed and boost directly, step some frames and read the images or
 * the blur filter. The effect reacts during a frame, so a change to speed or boost shows after the
 * next step. The last two tests build a bare engine instead.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Match;
using Dentwork.Game.Props;
using Dentwork.Graphics;
using Dentwork.UI;
using Dentwork.Vehicles;

namespace Dentwork.Game.Tests.Props;

public class ScreenEffectTests
{
    private sealed class Rig : IDisposable
    {
        public readonly Engine Engine = new(new EngineOptions { RethrowErrors = true, Seed = 1 });
        public readonly VehicleSpawner Spawner;
        public readonly MobileInput Input;
        public readonly MotionBlur_Effect Fx;
        public readonly RadialBlur Blur;

        public Rig()
        {
            var spawnerObj = new SceneObject("VehicleSpawner");
            Spawner = spawnerObj.AddComponent<VehicleSpawner>();
            // no car: the speed is set by hand and the boost comes from the button
            Spawner.Enabled = false;
            Input = spawnerObj.AddComponent<MobileInput>();
            var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            Fx = ScreenEffects.AddToMatch(canvas.Transform, Input);
            // Placed under the spawner's object before the first frame, so the effect can find its
            // VehicleSpawner; the speed-line test checks that vp is that same one.
            Fx.SceneObject.Transform.SetParent(spawnerObj.Transform);
            Engine.Frame(0.02f);
            // The constructor never adds a RadialBlur itself, so the camera is asked for it after
            // AddToMatch and one frame have run.
            Blur = cam.GetComponent<RadialBlur>()!;
        }

        public Image Lines => Fx.images_MBlur[0]!;

        public Image Ring => Fx.images_MBlur[1]!;

        public void Seconds(float s)
        {
            // Rounds before the cast: a quotient such as 4.9999 would otherwise be cut to 4 and
            // lose a frame.
            for (int i = 0; i < (int)MathF.Round(s / 0.02f); i++)
            {
                Engine.Frame(0.02f);
            }
        }

        public void Dispose() => Engine.Dispose();
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, 0.5f)]
    [InlineData(300f, 1f)]
    public void The_speed_lines_grow_opaque_with_speed(float mph, float opacity)
    {
        using var rig = new Rig();
        Assert.Same(rig.Spawner, rig.Fx.vp);
        rig.Spawner.currentSpeed = mph;
        rig.Seconds(0.02f);
        Assert.Equal(opacity, rig.Lines.Color.A, 3);
    }

    [Theory]
    [InlineData(60f, 0.03f)]
    [InlineData(3000f, MotionBlur_Effect.MaxBlur)]
    public void Boosting_blurs_by_speed_up_to_the_cap_and_letting_go_clears_it_at_once(float mph, float blur)
    {
        using var rig = new Rig();
        rig.Spawner.currentSpeed = mph;
        Assert.Equal(0f, rig.Blur.Intensity);
        rig.Input.boost = true;
        rig.Seconds(0.1f);
        Assert.Equal(blur, rig.Blur.Intensity, 4);
        // blurIntensity keeps the uncapped quotient even in the 3000 case, where the filter's own
        // Intensity stops at MaxBlur.
        Assert.Equal(mph / MotionBlur_Effect.BlurDivisor, rig.Fx.blurIntensity, 4);
        rig.Input.boost = false;
        rig.Seconds(0.02f);
        Assert.Equal(0f, rig.Blur.Intensity);
    }

    [Fact]
    public void The_boost_ring_closes_in_over_a_second_of_boost_and_opens_again_after()
    {
        using var rig = new Rig();
        Assert.Equal(MotionBlur_Effect.RingStartScale, rig.Ring.Transform.LocalScale.X, 3);
        rig.Input.boost = true;
        rig.Seconds(0.5f);
        // The scale follows boostActiveTime both ways: about 2 at 0.5 s and 1.5 at 1 s, then 2
        // again half a second after release. One decimal absorbs the frame or so of overshoot.
        Assert.Equal(2f, rig.Ring.Transform.LocalScale.X, 1);
        rig.Seconds(1.5f);
        // the build-up stops within a frame of one second
        Assert.InRange(rig.Fx.boostActiveTime, 1f, 1.03f);
        Assert.Equal(1.5f, rig.Ring.Transform.LocalScale.X, 1);
        rig.Input.boost = false;
        rig.Seconds(0.5f);
        Assert.Equal(2f, rig.Ring.Transform.LocalScale.X, 1);
        rig.Seconds(1f);
        Assert.True(rig.Fx.boostActiveTime < 0f);
        // The timer ends a little below zero, so the scale is read here and then only has to stay
        // put.
        float rest = rig.Ring.Transform.LocalScale.X;
        rig.Seconds(0.5f);
        Assert.Equal(rest, rig.Ring.Transform.LocalScale.X);
    }

    [Fact]
    public void The_blur_filter_is_off_on_the_low_quality_level()
    {
        using var rig = new Rig();
        rig.Spawner.currentSpeed = 200f;
        rig.Input.boost = true;
        rig.Seconds(0.1f);
        Quality.Level = 1;
        Assert.True(rig.Blur.IsActive);
        // IsActive must follow the level at once, as no frame runs between the change and the
        // check.
        Quality.Level = 0;
        Assert.False(rig.Blur.IsActive);
    }

    [Fact]
    public void A_flash_shines_at_range_15_for_about_0_4_s_then_goes_dark_for_good()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        var o = new SceneObject("Flash");
        var light = o.AddComponent<Light>();
        light.Type = LightType.Point;
        var flash = o.AddComponent<light_delete>();
        flash.Light = light;
        float lit = 0f;
        // 60 frames are 1.2 s, well past the flash, so a light that came back on would add to the
        // sum.
        for (int i = 0; i < 60; i++)
        {
            engine.Frame(0.02f);
            if (light.Range == light_delete.Range)
            {
                lit += 0.02f;
            }
        }
        // Two decimals demand exactly 20 lit frames: 19 would sum to 0.38 and 21 to 0.42.
        Assert.Equal(0.4f, lit, 2);
        Assert.Equal(0f, light.Range);
    }

    [Fact]
    public void The_time_holder_wins_over_a_pause()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        new SceneObject("testTime").AddComponent<testTime>().time = 0.5f;
        engine.Frame(0.02f);
        Assert.Equal(0.5f, Time.Scale);
        // With the scale at 0 the holder must still get its update, or the pause would last.
        Time.Scale = 0f;
        engine.Frame(0.02f);
        Assert.Equal(0.5f, Time.Scale);
    }
}
