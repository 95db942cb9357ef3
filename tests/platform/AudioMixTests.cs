/*
 * Runs sound sources through the engine and examines the mix as numbers. A test puts a listener
 * and some sources in the scene, steps frames, and reads either the samples a MixTape collected as
 * the sink or the voices of the AudioWorld. Samples are interleaved left and right, and
 * BlockFrames holds the length of each block in stereo pairs, so an index into Samples is twice a
 * position in the mix. A step of 1/60 s yields 735 pairs, the number used below to look at the
 * last frame alone.
 */
using System.Numerics;
using Dentwork.Audio;
using Dentwork.Core;

namespace Dentwork.Tests;

/// <summary>The mix a frame hands over: who is heard, how loud, and what comes out of the wav file.</summary>
public sealed class AudioMixTests : IDisposable
{
    private const float Step = 1f / 60f;

    private readonly Engine _engine = new(new EngineOptions { RethrowErrors = true, Seed = 1 });

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// One second at 22050 Hz. A whole number of cycles fits in it, so the clip loops without a
    /// jump at the seam.
    /// </summary>
    private static AudioClip Tone(float level = 0.5f, int hz = 220) =>
        new("tone", Enumerable.Range(0, 22050).Select(i => level * MathF.Sin(2f * MathF.PI * hz * i / 22050f)).ToArray(), 22050);

    /// <summary>
    /// A fully spatial looping source, so distance and side decide how it is heard. A null group
    /// leaves it outside the group limits.
    /// </summary>
    private static AudioSource Looping(AudioClip clip, Vector3 at, string? group = null)
    {
        var o = new SceneObject("speaker");
        o.Transform.Position = at;
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = true;
        s.SpatialBlend = 1f;
        s.Group = group;
        s.Play();
        return s;
    }

    /// <summary>
    /// The listener is given no position, so the distances in the tests are measured from the
    /// origin. Call this before the frames that are to be recorded.
    /// </summary>
    private MixTape Listen()
    {
        new SceneObject("ear").AddComponent<AudioListener>();
        var tape = new MixTape();
        AudioWorld.For(_engine).Sink = tape;
        return tape;
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _engine.Frame(Step);
        }
    }

    [Fact]
    public void A_second_of_frames_is_a_second_of_sound_whatever_the_frame_length()
    {
        var tape = Listen();
        Frames(60);
        Assert.Equal(AudioWorld.OutputRate, tape.BlockFrames.Sum());
        // frames of a length that does not divide the rate still add up: the fraction carries
        for (int i = 0; i < 70; i++)
        {
            _engine.Frame(1f / 70f);
        }
        // Seventy steps of a rounded 1/70 s need not add up to exactly one second, so the total
        // may be one pair short, but a loss on every frame would show.
        Assert.InRange(tape.BlockFrames.Sum(), 2 * AudioWorld.OutputRate - 1, 2 * AudioWorld.OutputRate);
    }

    [Fact]
    public void Only_the_nearest_of_a_group_are_heard_and_the_cull_follows_them_as_they_move()
    {
        var tape = Listen();
        AudioWorld.Current.SetGroupLimit("engines", 3);
        // The engines stand at 5, 11, 17 and so on up to 59, so the first three are the nearest.
        var engines = Enumerable.Range(0, 10).Select(i => Looping(Tone(), new Vector3(0f, 0f, 5f + i * 6f), "engines")).ToList();
        // At 50 it is farther off than several engines that are cut, which shows that the limit
        // works by group and not by distance alone.
        var horn = Looping(Tone(), new Vector3(0f, 0f, 50f));
        Frames(3);
        var world = AudioWorld.Current;
        // Single demands exactly one voice per source, so a source that is not heard must still
        // have its voice.
        bool Heard(AudioSource s) => world.Voices.Single(v => v.Source == s).Audible;
        Assert.Equal(new[] { true, true, true, false, false, false, false, false, false, false }, engines.Select(Heard));
        Assert.True(Heard(horn), "A source outside the group should not be held back by the group's limit.");

        // the farthest drives up to the listener: it is heard, the third nearest drops out
        engines[9].Transform.Position = new Vector3(0f, 0f, 1f);
        Frames(1);
        Assert.Equal(new[] { true, true, false, false, false, false, false, false, false, true }, engines.Select(Heard));
        Assert.True(tape.Peak() > 0.1f);
    }

    [Fact]
    public void A_pile_up_of_loud_crashes_never_clips_and_one_crash_alone_is_left_untouched()
    {
        var tape = Listen();
        // A square wave that flips every 20 samples and fades in a straight line from 0.9 to
        // nothing over one second.
        var crash = new AudioClip("crash", Enumerable.Range(0, 22050).Select(i => (i / 20 % 2 == 0 ? 0.9f : -0.9f) * (1f - i / 22050f)).ToArray(), 22050);
        var car = new SceneObject("car").AddComponent<AudioSource>();
        car.PlayOneShot(crash);
        Frames(6);
        var mixer = tape.Peak();
        // one crash at full volume is mixed below the limiter's ceiling, so it keeps its shape
        Assert.InRange(mixer, 0.4f, Mixer.Ceiling);

        for (int i = 0; i < 30; i++)
        {
            // No frame runs between these, so all thirty start together and their peaks fall on
            // the same samples, the worst case for the limiter.
            car.PlayOneShot(crash);
        }
        // Marks where the pile-up begins, so the peaks below leave out the part already recorded.
        // The first crash is still sounding by then.
        int from = tape.BlockFrames.Sum();
        Frames(10);
        Assert.True(tape.Peak(from) <= Mixer.Ceiling + 1e-4f, $"The mix peaked at {tape.Peak(from)}, above the ceiling {Mixer.Ceiling}.");
        Assert.True(tape.Peak(from) > 0.8f, "Thirty crashes should still be loud.");
        // More crashes are playing than may be heard at once, so this also checks the cap on
        // audible voices.
        Assert.InRange(AudioWorld.Current.Voices.Count(v => v.Audible), 1, AudioWorld.MaxAudible);
    }

    [Fact]
    public void Distance_quietens_and_the_side_pans_and_a_voice_moving_out_of_earshot_fades_rather_than_clicks()
    {
        var tape = Listen();
        var s = Looping(Tone(0.8f), new Vector3(3f, 0f, 0f));
        Frames(4);
        int near = tape.BlockFrames.Sum();
        // Skips to the starting pair and then to the ear, 0 for left and 1 for right, and takes
        // every second value from there.
        float Rms(int from, int channel) => MathF.Sqrt(tape.Samples.Skip(from * 2 + channel).Where((_, i) => i % 2 == 0).Select(x => x * x).Average());
        // The last frame only, when the source has had three frames to reach its level.
        float nearRight = Rms(near - 735, 1);
        Assert.True(nearRight > 1.5f * Rms(near - 735, 0), "A sound to the listener's right should be louder in the right ear.");

        s.Transform.Position = new Vector3(0f, 0f, 200f);
        Frames(1);
        // the step to silence is spread over the frame: the first samples are still near the old level
        int cut = tape.BlockFrames.Sum() - tape.BlockFrames[^1];
        float first = tape.Samples.Skip(cut * 2).Take(60).Select(MathF.Abs).Max();
        // The last 40 pairs, 80 values over both ears. The first reading takes 60 values, 30
        // pairs, so the two look at opposite ends of the same frame.
        float last = tape.Samples.Skip((tape.BlockFrames.Sum() - 40) * 2).Select(MathF.Abs).Max();
        Assert.True(first > 0.2f && last < 0.06f, $"The fade out should run over the frame (start {first}, end {last}).");
        Frames(2);
        // After the fade the mix must be exactly zero, not merely quiet.
        Assert.Equal(0f, tape.Peak(tape.BlockFrames.Sum() - 735));
    }

    [Fact]
    public void Mixing_on_its_own_thread_gives_the_same_file_as_mixing_in_the_frame()
    {
        string[] files = { Path.GetTempFileName(), Path.GetTempFileName() };
        try
        {
            // The first pass mixes inside the frame and the second on a thread. Both engine and
            // mixdown are disposed at the end of a pass, mixdown first, so the files are read only
            // once the recording is over.
            for (int run = 0; run < 2; run++)
            {
                using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
                using var mixdown = new Mixdown(threaded: run == 1);
                mixdown.Record(files[run]);
                AudioWorld.For(engine).Sink = mixdown;
                new SceneObject("ear").AddComponent<AudioListener>();
                var s = Looping(Synth.Get("engine")!, new Vector3(2f, 0f, 4f));
                for (int f = 0; f < 90; f++)
                {
                    // The pitch climbs from 0.6 to about 2.1 and a second sound joins after half a
                    // second, so the two ways of mixing must agree on changing input, not just on
                    // a steady tone.
                    s.Pitch = 0.6f + f / 60f;
                    if (f == 30)
                    {
                        AudioSource.PlayClipAtPoint(Synth.Get("crash 2"), new Vector3(-3f, 0f, 1f));
                    }
                    engine.Frame(Step);
                }
            }
            var a = File.ReadAllBytes(files[0]);
            var b = File.ReadAllBytes(files[1]);
            // 1.5 s of 16-bit stereo behind a 44-byte header that says so
            Assert.Equal(44 + (int)(1.5 * AudioWorld.OutputRate) * 4, a.Length);
            // In this header layout byte 40 holds the length of the sample data and byte 24 the
            // sample rate.
            Assert.Equal(a.Length - 44, BitConverter.ToInt32(a, 40));
            Assert.Equal(AudioWorld.OutputRate, BitConverter.ToInt32(a, 24));
            Assert.Equal(a, b);
            // Two silent files would also be equal, so there must be some sound in them.
            Assert.Contains(a.Skip(44), x => x != 0);
        }
        finally
        {
            // Runs after a failed assertion too, so no temporary files are left behind.
            foreach (var f in files)
            {
                File.Delete(f);
            }
        }
    }

    [Fact]
    public void Muting_a_source_or_the_listener_volume_silences_it_and_nothing_is_lost_from_its_place_in_the_clip()
    {
        var tape = Listen();
        var s = Looping(Tone(), new Vector3(0f, 0f, 1f));
        Frames(2);
        s.Mute = true;
        // Two frames, of which only the second is checked: the first may still carry the fade to
        // silence.
        Frames(2);
        Assert.Equal(0f, tape.Peak(tape.BlockFrames.Sum() - 735));
        var voice = AudioWorld.Current.Voices.Single();
        double before = voice.Position;
        Frames(1);
        // a muted loop keeps its time: unmuted, it goes on where it would have been
        Assert.Equal((before + 735 * 0.5) % 22050, voice.Position, 3);
        s.Mute = false;
        AudioListener.Volume = 0f;
        Frames(2);
        Assert.Equal(0f, tape.Peak(tape.BlockFrames.Sum() - 735));
    }

    [Fact]
    public void A_source_coming_closer_sounds_higher_and_one_going_away_lower()
    {
        Listen();
        var still = Looping(Tone(), new Vector3(0f, 0f, 60f));
        var coming = Looping(Tone(), new Vector3(0f, 0f, 60f));
        var going = Looping(Tone(), new Vector3(0f, 0f, 10f));
        foreach (var s in new[] { still, coming, going })
        {
            s.Doppler = 1f;
        }
        double Read(AudioSource s) => AudioWorld.Current.Voices.Single(v => v.Source == s).Position;
        // Moves two sources by half a metre, steps one frame and returns how far each clip was
        // read. Adding 22050 before the remainder covers a wrap: from 22000 to 317.5 is 367.5, not
        // a negative number.
        double[] Advance()
        {
            var before = new[] { still, coming, going }.Select(Read).ToArray();
            coming.Transform.Position -= new Vector3(0f, 0f, 30f * Step);
            going.Transform.Position += new Vector3(0f, 0f, 30f * Step);
            Frames(1);
            return new[] { still, coming, going }.Select((s, k) => (Read(s) - before[k] + 22050) % 22050).ToArray();
        }
        // Half a second of steady motion first, so that the frame measured is not the one in which
        // the movement begins.
        for (int i = 0; i < 30; i++)
        {
            Advance();
        }
        var step = Advance();
        // 30 m/s against sound's 343: about 9 % up coming, 8 % down going
        Assert.InRange(step[1] / step[0], 1.07, 1.11);
        Assert.InRange(step[2] / step[0], 0.90, 0.94);
    }
}
