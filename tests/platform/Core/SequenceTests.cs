/*
 * Checks waits, nested routines and calls by name on a component. Each test creates an engine
 * first, starts sequences on a Waiter, advances time with Frames and reads the Waiter's log. Time
 * moves only by the steps passed in, so each wait can be counted in frames: 60 of them make one
 * second.
 */
using System.Collections;
using Dentwork.Core;

namespace Dentwork.Platform.Tests.Core;

public class SequenceTests
{
    private sealed class Waiter : Component
    {
        public readonly List<string> Log = new();
        public bool Flag;

        public IEnumerator Seconds(float s, string label)
        {
            yield return new WaitForSeconds(s);
            Log.Add(label);
        }

        public IEnumerator Unscaled(float s)
        {
            yield return new WaitForSecondsUnscaled(s);
            Log.Add("unscaled");
        }

        public IEnumerator Until()
        {
            yield return new WaitUntil(() => Flag);
            Log.Add("until");
        }

        public IEnumerator Fixed()
        {
            // The loop has no exit of its own; it runs until the sequence is stopped from outside.
            while (true)
            {
                yield return WaitForFixedStep.Instance;
                Log.Add("fixed");
            }
        }

        public IEnumerator Nested()
        {
            // Yielding another routine makes this one wait until that one has ended, so "inner"
            // comes before "outer".
            yield return Seconds(0.1f, "inner");
            Log.Add("outer");
        }

        /// <summary>
        /// Ping and Tick are reached only through their names as strings, so a rename must also
        /// change the Invoke calls.
        /// </summary>
        private void Ping() => Log.Add("ping");

        private void Tick() => Log.Add("tick");
    }

    [Fact]
    public void SeveralSequencesRunAtOnceAndTimeScaleZeroFreezesScaledWaits()
    {
        using var engine = TestEngine.Create();
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartSequence(w.Seconds(0.5f, "half"));
        w.StartSequence(w.Seconds(1f, "one"));
        w.StartSequence(w.Unscaled(0.5f));
        w.StartSequence(w.Fixed());

        Frames(engine, 15); // 0.25 s
        Assert.All(w.Log, l => Assert.Equal("fixed", l));

        Time.Scale = 0f;
        w.Log.Clear();
        Frames(engine, 30); // 0.5 s of real time, none of game time
        // The unscaled wait has seen 45 frames, or 0.75 s. The log holds nothing else, so fixed
        // steps stand still too.
        Assert.Equal(new[] { "unscaled" }, w.Log);
        Assert.Equal(0.25f, Time.Now, 3);

        Time.Scale = 1f;
        w.Log.Clear();
        // Game time goes from 0.25 s to about 0.517 s; the sixteenth frame keeps rounding from
        // leaving it just short of 0.5.
        Frames(engine, 16);
        Assert.Contains("half", w.Log);
        Assert.DoesNotContain("one", w.Log);
        Frames(engine, 30);
        Assert.Contains("one", w.Log);
    }

    [Fact]
    public void WaitUntilAndNestedRoutinesResumeInOrder()
    {
        using var engine = TestEngine.Create();
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartSequence(w.Until());
        w.StartSequence(w.Nested());
        // Three frames are 0.05 s, too short for the nested wait of 0.1 s.
        Frames(engine, 3);
        Assert.Empty(w.Log);
        w.Flag = true;
        Frames(engine, 10);
        Assert.Equal(new[] { "until", "inner", "outer" }, w.Log);
    }

    [Fact]
    public void SequencesStopWithTheirObject()
    {
        using var engine = TestEngine.Create();
        var w = new SceneObject("w").AddComponent<Waiter>();
        var s = w.StartSequence(w.Seconds(0.1f, "done"));
        w.SceneObject.SetActive(false);
        Assert.False(s.IsRunning);
        // Switching the object on again must not revive the sequence, though 20 frames are well
        // past its 0.1 s.
        w.SceneObject.SetActive(true);
        Frames(engine, 20);
        Assert.Empty(w.Log);
    }

    [Fact]
    public void NamedCallsFireAfterTheirDelayRepeatAndCancel()
    {
        using var engine = TestEngine.Create();
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.Invoke("Ping", 0.1f);
        w.InvokeRepeating("Tick", 0f, 0.25f);
        Assert.True(w.IsInvoking("Ping"));
        Frames(engine, 60); // one second
        Assert.Equal(1, w.Log.Count(l => l == "ping"));
        // Ticks fall at 0, 0.25, 0.5 and 0.75 s. The one at 1 s may land on either side of the
        // last frame through rounding.
        Assert.InRange(w.Log.Count(l => l == "tick"), 4, 5);
        Assert.False(w.IsInvoking("Ping"));

        w.CancelInvoke("Tick");
        w.Log.Clear();
        Frames(engine, 60);
        Assert.Empty(w.Log);

        Time.Scale = 0f;
        w.Invoke("Ping", 0.05f);
        // A full second of frames passes, but with scale zero the 0.05 s delay never runs down.
        Frames(engine, 60);
        Assert.Empty(w.Log);
    }

    [Fact]
    public void AMissingMethodIsALogLineNotACrash()
    {
        // Built directly because TestEngine sets RethrowErrors, while here the error has to end up
        // in the log.
        using var engine = new Engine(new EngineOptions { RethrowErrors = false });
        using var log = Dentwork.Core.Log.Capture();
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.Invoke("NoSuchMethod", 0f);
        Frames(engine, 2);
        Assert.True(log.Contains("NoSuchMethod"));
    }

    private static void Frames(Engine engine, int n)
    {
        for (int i = 0; i < n; i++)
        {
            engine.Frame(1f / 60f);
        }
    }
}
