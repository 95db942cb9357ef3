/*
 * Checks car sounds and music by stepping an engine through a MenuRig and reading the result at
 * three levels: the AudioSources on a car, the voices playing in the current AudioWorld, and the
 * mixed samples that a MixTape collects as the world's sink. CarOnAFloor gives most of the car
 * tests a settled car with the listener riding on it. Voices can be inspected straight after the
 * call that starts them, while pitch, volume and fades need frames to pass. The tape holds only
 * what is mixed after it is attached, so the music tests attach it before loading a scene.
 */
using System.Numerics;
using Dentwork.Audio;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Menus;
using Dentwork.Game.Tests.Menus;
using Dentwork.IO;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Game.Tests;

/// <summary>What the game sounds like: the cars' running sounds, their crashes, and the music through the scenes.</summary>
public sealed class SoundTests
{
    /// <summary>
    /// Builds a flat floor and a car resting on it, with the listener as the car's child so the ear
    /// stays with the car however far it drives.
    /// </summary>
    private static VehicleRoot CarOnAFloor(Engine engine, string name = "Sparrow GT")
    {
        var floor = new SceneObject("Arena");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // The box is 1 m thick and centred at y = -0.5, so its top is at 0. It reaches 600 m each
        // way, which leaves the car at z = -500 a run of 1100 m to the far edge.
        floor.AddComponent<BoxCollider>().Size = new Vector3(1200f, 1f, 1200f);
        var car = Resources.Instantiate(name, new Vector3(0f, 0.3f, -500f), Quaternion.Identity);
        car.Tag = "AiCar";
        var ear = new SceneObject("Listener", car.Transform);
        ear.AddComponent<AudioListener>();
        // One second of frames lets the car drop the 0.3 m and come to rest on its springs before
        // a test takes its first reading.
        for (int i = 0; i < 60; i++)
        {
            engine.Frame(1f / 60f);
        }
        return car.GetComponent<VehicleRoot>()!;
    }

    [Fact]
    public void The_engine_climbs_in_pitch_and_loudness_through_each_gear_and_clunks_at_every_change()
    {
        using var rig = new MenuRig();
        var vp = CarOnAFloor(rig.Engine);
        var sounds = vp.GetComponent<VehicleSounds>()!;
        var engine = sounds.engine!;
        var gear = Synth.Get("gear");
        // The idle pitch and volume are read before the ignition is touched; the comparisons at
        // the end are made against them.
        float idle = engine.Pitch;
        float idleVolume = engine.Volume;
        Assert.True(engine.IsPlaying, "An idling engine should be heard.");
        // switched off it runs down to silence; switched on, the starter is heard and it idles again
        vp.motor!.ignition = false;
        rig.Seconds(1f);
        Assert.False(engine.IsPlaying, "An engine switched off should fall silent.");
        vp.motor.ignition = true;
        // A single frame is enough for the starter clip to appear among the voices, and looking
        // this early finds it before it can finish.
        rig.Frames(1);
        Assert.Contains(AudioWorld.Current.Voices, v => v.Clip.Name == "car start");
        rig.Seconds(1f);
        Assert.True(engine.IsPlaying);

        // Holds every frame, for counting gear changes and finding the highest pitch; the list
        // below keeps only frames well into a gear, for comparing pitch with speed.
        var samples = new List<(float Speed, int Gear, float Pitch)>();
        var settled = new List<(float Speed, int Gear, float Pitch)>();
        int clunks = 0;
        int inGearFor = 0;
        AudioSource? clunkFrom = null;
        // long enough for a stretch of the last gear reached after its flare has settled, not only its first second
        for (int i = 0; i < 10 * 60; i++)
        {
            // The inputs are given again before each frame, so the throttle is held down for the
            // whole run.
            vp.SetInputs(1f, 0f, 0f, 0f, false);
            int before = AudioWorld.Current.Voices.Count(v => v.Clip == gear);
            rig.Frames(1);
            // Counts only rises in the number of gear voices. Going from 1 to 2 adds one clunk,
            // while a clunk that ends, from 1 to 0, adds nothing.
            clunks += Math.Max(0, AudioWorld.Current.Voices.Count(v => v.Clip == gear) - before);
            // Keeps the source of the first clunk seen, because its voice will be gone by the time
            // the volume is checked.
            clunkFrom ??= AudioWorld.Current.Voices.FirstOrDefault(v => v.Clip == gear)?.Source;
            var now = (vp.speed, vp.transmission!.gear, engine.Pitch);
            // Frames spent in the current gear, back to 0 in the frame where the gear changes.
            // Only frames with a count above 30, just over half a second, are taken as settled.
            inGearFor = samples.Count > 0 && samples[^1].Gear == now.gear ? inGearFor + 1 : 0;
            samples.Add(now);
            // the revs flare while the clutch is open and settle on the new gear half a second later
            if (inGearFor > 30 && !vp.transmission.IsShifting)
            {
                settled.Add(now);
            }
        }
        Assert.True(vp.speed > 20f, $"The car should have pulled away (at {vp.speed} m/s).");
        Assert.True(engine.Volume > idleVolume * 1.5f, $"Full throttle should be louder than idle ({engine.Volume} against {idleVolume}).");
        // within a gear, faster is higher (short of the rev limit, where the note holds)
        foreach (var inGear in settled.Where(s => s.Gear > 0).GroupBy(s => s.Gear))
        {
            float lo = inGear.Min(s => s.Speed);
            float hi = inGear.Max(s => s.Speed);
            var slow = inGear.First(s => s.Speed == lo);
            // Takes the sample nearest to 70 per cent of the gear's speed range, well short of the
            // rev limit: for 10 to 20 m/s that is the one closest to 17.
            var fast = inGear.MinBy(s => MathF.Abs(s.Speed - (lo + 0.7f * (hi - lo))));
            // A gear in which the speed varied by less than 1 m/s passes without a comparison,
            // since so small a spread says nothing about the pitch.
            Assert.True(hi - lo < 1f || fast.Pitch > slow.Pitch, $"In gear {inGear.Key} the pitch should rise with speed ({slow.Pitch} at {slow.Speed:0.0} m/s, {fast.Pitch} at {fast.Speed:0.0}).");
        }
        Assert.True(samples.Max(s => s.Pitch) > idle * 1.8f);
        // Pairs each frame with the next and counts the pairs whose gears differ, which is the
        // number of changes the clunks must match.
        int shifts = samples.Zip(samples.Skip(1), (a, b) => a.Gear != b.Gear ? 1 : 0).Sum();
        Assert.True(shifts >= 2, "The car should have changed gear on the way.");
        Assert.Equal(shifts, clunks);
        // heard at its own loudness, not the engine's
        Assert.Equal(1f, clunkFrom!.Volume);
    }

    /// <summary>
    /// Goes through three phases with one car: straight acceleration without a squeal, a forced
    /// slide that must be heard, and braking to a stop that must end in silence.
    /// </summary>
    [Fact]
    public void Tyres_squeal_in_a_slide_and_fall_silent_when_they_grip_again()
    {
        using var rig = new MenuRig();
        var vp = CarOnAFloor(rig.Engine);
        var sounds = vp.GetComponent<VehicleSounds>()!;
        // Three seconds of throttle build up the speed that the slide below needs, and show that
        // hard acceleration alone does not squeal.
        for (int i = 0; i < 3 * 60; i++)
        {
            vp.SetInputs(1f, 0f, 0f, 0f, false);
            rig.Frames(1);
        }
        Assert.False(sounds.tyres!.IsPlaying, "Driving straight should not squeal.");
        // Keeps the peak over the 90 frames, because the squeal's volume varies during the slide
        // and its last value could be low.
        float loudest = 0f;
        for (int i = 0; i < 90; i++)
        {
            // full lock and the handbrake at speed: the car slides
            vp.SetInputs(1f, 0f, 1f, 1f, false);
            rig.Frames(1);
            loudest = MathF.Max(loudest, sounds.tyres.Volume);
        }
        Assert.True(loudest > 0.1f, $"A slide should squeal (loudest {loudest}).");
        // Six seconds on the brake is long enough to bring the car to a standstill from the speed
        // it had in the slide.
        for (int i = 0; i < 6 * 60; i++)
        {
            vp.SetInputs(0f, 1f, 0f, 0f, false);
            rig.Frames(1);
        }
        Assert.False(sounds.tyres.IsPlaying, "A car standing still should not squeal.");
    }

    [Theory]
    [InlineData(2f, "scrape")]
    [InlineData(6f, "crash 1")]
    [InlineData(12f, "crash 2")]
    [InlineData(30f, "crash 3")]
    public void A_crash_sounds_as_hard_as_the_hit(float impact, string clip)
    {
        using var rig = new MenuRig();
        var vp = CarOnAFloor(rig.Engine);
        // Runs through every pick with the impact unchanged. The force alone must decide the clip,
        // so a pick that altered it would add a second name to the result.
        for (int pick = 0; pick < vp.crashClips.Count; pick++)
        {
            vp.PlayCrash(impact, pick, 1f);
        }
        // Looks only at voices from the car's crash source, and reduces the repeated plays to
        // their distinct names.
        var crashes = AudioWorld.Current.Voices.Where(v => v.Source == vp.crashSnd).Select(v => v.Clip.Name).Distinct();
        Assert.Equal(new[] { clip }, crashes);
    }

    [Fact]
    public void Breaking_glass_losing_parts_and_a_wreck_are_each_heard_from_the_car()
    {
        using var rig = new MenuRig();
        var vp = CarOnAFloor(rig.Engine);
        var sounds = vp.GetComponent<VehicleSounds>()!;
        // Returns the clip names of the voices on one source with repeats kept, so the clatters
        // can be counted as well as found.
        string[] Heard(AudioSource? s) => AudioWorld.Current.Voices.Where(v => v.Source == s).Select(v => v.Clip.Name).ToArray();

        vp.GetComponentsInChildren<ShatterPart>().First().Shatter();
        Assert.Contains("glass", Heard(sounds.glass));
        vp.GetComponentsInChildren<DetachablePart>().First().Detach(false);
        vp.wheels[0].Detach();
        // two parts lost in the same frame clatter once; the next frame's loss is heard again
        Assert.Equal(1, Heard(sounds.parts).Count(c => c == "clatter"));
        rig.Frames(1);
        vp.wheels[1].Detach();
        // The first clatter is still playing one frame later, so a second one brings the count to
        // 2.
        Assert.Equal(2, Heard(sounds.parts).Count(c => c == "clatter"));
        // Called directly, without a match around it, so only the car's own reaction to being
        // wrecked is under test.
        sounds.Wrecked();
        Assert.Contains("wreck", Heard(sounds.crash));
        // the engine winds down and stops
        rig.Seconds(2f);
        Assert.False(sounds.engine!.IsPlaying, "A wrecked car's engine should die away.");
    }

    [Fact]
    public void A_brick_wall_is_heard_coming_down_once()
    {
        using var rig = new MenuRig();
        var wall = Game.Props.PropBuilder.Build(new Game.Props.PropSpec { Kind = nameof(Game.Props.BrickBreak) })!.GetComponent<Game.Props.BrickBreak>()!;
        rig.Frames(1);
        // Both calls come in the same frame. The single "bricks" voice below shows that the second
        // call on a wall already released adds no sound.
        wall.DisableIsKinematic();
        wall.DisableIsKinematic();
        Assert.Single(AudioWorld.Current.Voices, v => v.Clip.Name == "bricks");
    }

    [Fact]
    public void Twenty_four_engines_are_not_all_heard_at_once()
    {
        using var rig = new MenuRig();
        var player = CarOnAFloor(rig.Engine);
        // With the player's car this makes 24. The others stand in a row 20 m ahead, from x = -60
        // to x = 50 in steps of 5 m, so all of them are farther from the listener than the
        // player's own engine.
        for (int i = 0; i < 23; i++)
        {
            var car = Resources.Instantiate("Sparrow GT", new Vector3(-60f + i * 5f, 0.3f, -480f), Quaternion.Identity);
            car.Tag = "AiCar";
        }
        rig.Frames(30);
        var engines = AudioWorld.Current.Voices.Where(v => v.Source?.Group == VehicleSounds.EngineGroup).ToList();
        // Every engine keeps its voice; the limit applies to how many are audible, not to how many
        // exist.
        Assert.Equal(24, engines.Count);
        Assert.Equal(VehicleSounds.EnginesHeard, engines.Count(v => v.Audible));
        // the player's own engine, nearest the ear, is always among them
        Assert.True(engines.Single(v => v.Source == player.GetComponent<VehicleSounds>()!.engine).Audible);
    }

    [Fact]
    public void The_music_plays_from_the_menu_into_the_match_follows_the_slider_ducks_under_the_pause_and_runs_on_through_a_restart()
    {
        using var rig = new MenuRig();
        var tape = new MixTape();
        // The tape is attached before the menu loads, so the theme is recorded from its start.
        AudioWorld.For(rig.Engine).Sink = tape;
        rig.Load(SceneList.MainMenu);
        rig.Seconds(2f);
        var box = MusicBox.Ensure();
        Assert.Equal(Tunes.MenuTheme, box.Tune?.Name);
        // Measures only the last 22050 frames of the tape, which leaves out the start of the
        // scene. The later levels use the same window, so they can be compared.
        float quiet = tape.Rms(tape.Frames - 22050, tape.Frames);
        Assert.True(quiet > 0.001f, "The menu theme should be heard at the stored music volume.");

        var menu = SceneObject.FindObjectOfType<MainMenu>()!;
        menu.Setting();
        rig.Frames(1);
        var panel = menu.SettingPanel!.GetComponent<SettingPanel>()!;
        // Moves the slider through the settings panel the menu opened, so the whole way from the
        // control to the mixed sound is covered.
        panel.music!.Value = 1f;
        rig.Seconds(1f);
        float loud = tape.Rms(tape.Frames - 22050, tape.Frames);
        Assert.True(loud > quiet * 4f, $"The Music slider at the top should be louder ({loud} against {quiet}).");

        Assert.True(Scenes.Load("Concrete"));
        rig.Seconds(3f);
        Assert.Equal(Tunes.FightMusic, box.Tune?.Name);
        // The voice object itself is kept, to be compared by reference after the restart.
        var fight = AudioWorld.Current.Voices.Single(v => v.Clip.Name == Tunes.FightMusic);

        // a restart: the same voice plays on, heard in every frame of the reload, and no louder for it
        float before = tape.Rms(tape.Frames - 44100, tape.Frames);
        Assert.True(Scenes.Load("Concrete"));
        for (int i = 0; i < 120; i++)
        {
            // Marks the end of the tape before the frame, so the level below covers that frame
            // alone. A dropout of one frame would vanish in a longer average.
            int from = tape.Frames;
            rig.Frames(1);
            float level = tape.Rms(from, tape.Frames);
            Assert.True(level > 0.001f, $"The music should not drop out in frame {i} of the restart.");
            Assert.True(level < 3f * before, $"The music should not jump up in frame {i} of the restart ({level} against {before}).");
        }
        // Needs the very same voice object, and only one of it: a track started afresh or a second
        // copy on top would fail.
        Assert.Same(fight, AudioWorld.Current.Voices.Single(v => v.Clip.Name == Tunes.FightMusic));

        float playing = tape.Rms(tape.Frames - 22050, tape.Frames);
        Time.Scale = 0f;
        // The mixer goes on producing sound at a time scale of 0, and 1.5 seconds lets the ducking
        // finish before the last window is measured.
        rig.Seconds(1.5f);
        float ducked = tape.Rms(tape.Frames - 22050, tape.Frames);
        Time.Scale = 1f;
        Assert.True(ducked < playing * 0.6f && ducked > 0.0005f, $"Under a pause the music should duck, not stop ({ducked} against {playing}).");
        // Covers the whole recording, including the scene changes and the slider at its top; the
        // small allowance is for float rounding.
        Assert.True(tape.Peak() <= Mixer.Ceiling + 1e-4f);
    }

    [Fact]
    public void The_sound_switch_off_mutes_all_six_of_a_cars_sources()
    {
        using var rig = new MenuRig();
        // The switch is set off before the car is created, so the car has to pick up the stored
        // value when it starts.
        Prefs.SetInt("Sound", 0);
        var car = Resources.Instantiate(Content.ContentRegistry.CarTemplates[0]);
        rig.Frames(1);
        var carSound = car.GetComponent<CarSound>()!;
        var six = new[] { carSound.tirescreech, carSound.wheelsnd, carSound.crashsnd, carSound.boostsnd, carSound.glassbreaksnd, carSound.engine };
        // A missing object or one without an AudioSource gives null, which also fails the check,
        // so all six must exist and be muted.
        Assert.All(six, o => Assert.True(o?.GetComponent<AudioSource>()?.Mute, $"{o?.Name ?? "a missing source"} should be muted."));
    }

    [Fact]
    public void The_sound_switch_silences_the_music_too()
    {
        using var rig = new MenuRig();
        var tape = new MixTape();
        AudioWorld.For(rig.Engine).Sink = tape;
        Prefs.SetInt("Sound", 0);
        rig.Load(SceneList.MainMenu);
        rig.Seconds(2f);
        // Asks for exact silence, not just a low level, over the last stretch of the tape; the
        // menu's first moments are left out.
        Assert.Equal(0f, tape.Peak(tape.Frames - 22050));
    }
}
