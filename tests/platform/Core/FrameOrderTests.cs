/*
 * Fixes the order of work within an engine frame: input, Start, fixed steps, Update, LateUpdate,
 * end of frame. Components, a physics hook and engine events write to one shared journal, which is
 * compared with the full expected list. Other tests check how many fixed steps a frame time yields
 * and when a requested destroy takes effect.
 */
using System.Collections;
using Dentwork.Core;

namespace Dentwork.Platform.Tests.Core;

public class FrameOrderTests
{
    /// <summary>
    /// Adds a sequence to the recorder, with one wait of each kind, to show where in the frame each
    /// wait resumes.
    /// </summary>
    private sealed class SequenceProbe : Recorder
    {
        protected internal override void Start()
        {
            // The base call records "A.Start" and must come first. StartSequence runs Waits up to
            // its first yield at once, so "seq.begin" lands before "B.Start".
            base.Start();
            StartSequence(Waits());
        }

        private IEnumerator Waits()
        {
            Journal.Add("seq.begin");
            yield return WaitForFixedStep.Instance;
            Journal.Add("seq.afterFixed");
            // Reached during the first frame's fixed step, yet it resumes only after the second
            // frame's Updates, not after those of the frame already running.
            yield return null;
            Journal.Add("seq.afterFrame");
            yield return WaitForEndOfFrame.Instance;
            Journal.Add("seq.endOfFrame");
        }
    }

    [Fact]
    public void OneFrameRunsEveryCallBackInTheDocumentedOrder()
    {
        using var engine = TestEngine.Create();
        var journal = new List<string>();
        engine.AddFixedStepHook(new StepHook(journal));
        engine.InputSampling += () => journal.Add("input");
        engine.FrameEnded += () => journal.Add("frameEnded");

        var parent = new SceneObject("parent");
        var a = parent.AddComponent<SequenceProbe>();
        a.Journal = journal;
        a.Label = "A";
        // Awake and OnEnable ran at creation, before the journal was handed over
        Assert.True(a.IsAwake);

        var child = new SceneObject("child", parent.Transform);
        var b = child.AddComponent<Recorder>();
        // AddComponent runs Awake and OnEnable before a label can be set, hence the "?", and they
        // go to the component's own journal.
        Assert.Equal(new[] { "?.Awake", "?.OnEnable" }, b.Journal);
        b.Journal = journal;
        b.Label = "B";

        // 0.02 s per frame: exactly one fixed step per frame
        engine.Frame(0.02f);
        engine.Frame(0.02f);

        string[] expected =
        {
            "input",
            "A.Start", "seq.begin", "B.Start",
            "A.FixedUpdate", "B.FixedUpdate", "physics", "seq.afterFixed",
            "A.Update", "B.Update",
            "A.LateUpdate", "B.LateUpdate",
            "frameEnded",
            "input",
            "A.FixedUpdate", "B.FixedUpdate", "physics",
            "A.Update", "B.Update", "seq.afterFrame",
            "A.LateUpdate", "B.LateUpdate",
            "seq.endOfFrame",
            "frameEnded",
        };
        Assert.Equal(expected, journal);

        SceneObject.Destroy(parent);
        // Outside a frame Destroy acts at once, children before parents. Skip drops the entries
        // already compared.
        Assert.Equal(new[] { "B.OnDisable", "B.OnDestroy", "A.OnDisable", "A.OnDestroy" }, journal.Skip(expected.Length));
        Assert.True(parent.IsDestroyed && child.IsDestroyed);
        Assert.Null(SceneObject.Find("parent"));
    }

    /// <summary>
    /// The step is 0.02 s and leftover time carries over. Ten frames of 0.05 s make 0.5 s, so 25
    /// steps, or two and a half per frame; ten of 0.01 s make only 5.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 10, 5)]
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.05f, 10, 25)]
    public void FixedStepsFollowAccumulatedTime(float frameTime, int frames, int expectedSteps)
    {
        using var engine = TestEngine.Create();
        var journal = new List<string>();
        engine.AddFixedStepHook(new StepHook(journal));
        for (int i = 0; i < frames; i++)
        {
            engine.Frame(frameTime);
        }
        Assert.Equal(expectedSteps, journal.Count);
    }

    [Fact]
    public void DestroyDuringAFrameWaitsForTheFrameToEnd()
    {
        using var engine = TestEngine.Create();
        var victim = new SceneObject("victim");
        var killer = new SceneObject("killer").AddComponent<DestroyOnUpdate>();
        killer.Victim = victim;
        var r = victim.AddComponent<Recorder>();
        r.Label = "V";
        r.Journal.Clear();
        engine.Frame(1f / 60f);
        // the victim still got its Update and LateUpdate in the frame its destroy was asked for
        Assert.Contains("V.LateUpdate", r.Journal);
        // The destroy is carried out before Frame returns, so OnDestroy is the last entry without
        // a second frame.
        Assert.Equal("V.OnDestroy", r.Journal[^1]);
        Assert.True(victim.IsDestroyed);
    }

    private sealed class DestroyOnUpdate : Component
    {
        public SceneObject? Victim;

        protected internal override void Update() => SceneObject.Destroy(Victim);
    }
}
