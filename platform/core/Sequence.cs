using System.Collections;

namespace Dentwork.Core;

/// <summary>Something a sequence can wait on; it resumes once <see cref="KeepWaiting"/> turns false (checked each frame).</summary>
public interface IWait
{
    bool KeepWaiting { get; }
}

/// <summary>Resume after the frame has been drawn, just before it ends.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume after the next physics step and its contact call-backs.</summary>
public sealed class WaitForFixedStep
{
    public static readonly WaitForFixedStep Instance = new();
}

/// <summary>Resume once this many seconds of scaled time have passed (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume once this many seconds of real time have passed.</summary>
public sealed class WaitForSecondsUnscaled(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume in the first frame in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWait
{
    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : IWait
{
    public bool KeepWaiting => condition();
}

/// <summary>
/// A routine run over several frames. Its steps yield what to wait for: null for one frame, one of the
/// wait objects above, another routine (run to its end first) or a running sequence.
/// </summary>
public sealed class Sequence : IWait
{
    internal enum Kind
    {
        Frame,
        EndOfFrame,
        FixedStep,
        ScaledTime,
        UnscaledTime,
        Condition,
    }

    private readonly Stack<IEnumerator> _stack = new();

    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    bool IWait.KeepWaiting => IsRunning;

    internal Kind WaitKind { get; private set; }

    internal double ResumeAt { get; private set; }

    internal IWait? Condition { get; private set; }

    /// <summary>The frame it last waited from; one-frame waits resume no earlier than the next frame.</summary>
    internal int WaitedFrame { get; private set; }

    public void Stop() => IsRunning = false;

    /// <summary>Runs the routine until it waits again or ends.</summary>
    internal void Advance(Engine engine)
    {
        int guard = 0;
        while (IsRunning)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                IsRunning = false;
                engine.ReportError(Owner, "sequence", e);
                return;
            }
            if (!IsRunning)
            {
                return;
            }
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    IsRunning = false;
                    return;
                }
                continue;
            }
            var y = top.Current;
            WaitedFrame = engine.Clock.FrameCount;
            switch (y)
            {
                case null:
                    WaitKind = Kind.Frame;
                    return;
                case WaitForEndOfFrame:
                    WaitKind = Kind.EndOfFrame;
                    return;
                case WaitForFixedStep:
                    WaitKind = Kind.FixedStep;
                    return;
                case WaitForSeconds s:
                    WaitKind = Kind.ScaledTime;
                    ResumeAt = engine.Clock.Time + s.Seconds;
                    return;
                case WaitForSecondsUnscaled u:
                    WaitKind = Kind.UnscaledTime;
                    ResumeAt = engine.Clock.UnscaledTime + u.Seconds;
                    return;
                case IEnumerator nested:
                    if (++guard > 10_000)
                    {
                        IsRunning = false;
                        Log.Error($"a sequence of {Owner} nested routines endlessly; stopped");
                        return;
                    }
                    _stack.Push(nested);
                    continue;
                case IWait w:
                    // checked once a frame from the next frame on, even when it already holds
                    WaitKind = Kind.Condition;
                    Condition = w;
                    return;
                default:
                    // anything else waits one frame, like null
                    WaitKind = Kind.Frame;
                    return;
            }
        }
    }
}

/// <summary>The engine's running sequences and when each may resume.</summary>
public sealed class SequenceRunner
{
    private readonly Engine _engine;
    private readonly List<Sequence> _running = new();

    internal SequenceRunner(Engine engine) => _engine = engine;

    public int Count => _running.Count(s => s.IsRunning);

    internal Sequence Start(Component owner, IEnumerator routine)
    {
        var s = new Sequence(owner, routine);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"a sequence of {owner} was not started: its object is not active");
            s.Stop();
            return s;
        }
        _running.Add(s);
        s.Advance(_engine);
        return s;
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in _running)
        {
            if (s.Owner == owner)
            {
                s.Stop();
            }
        }
    }

    internal void Resume(Sequence.Kind kind)
    {
        // sequences started while this runs wait for the next round of their kind
        int count = _running.Count;
        var clock = _engine.Clock;
        for (int i = 0; i < count; i++)
        {
            var s = _running[i];
            if (!s.IsRunning)
            {
                continue;
            }
            bool due = s.WaitKind switch
            {
                Sequence.Kind.Frame => kind == Sequence.Kind.Frame && s.WaitedFrame < clock.FrameCount,
                Sequence.Kind.ScaledTime => kind == Sequence.Kind.Frame && clock.Time >= s.ResumeAt - 1e-9,
                Sequence.Kind.UnscaledTime => kind == Sequence.Kind.Frame && clock.UnscaledTime >= s.ResumeAt - 1e-9,
                Sequence.Kind.Condition => kind == Sequence.Kind.Frame && s.WaitedFrame < clock.FrameCount && !KeepWaiting(s),
                Sequence.Kind.EndOfFrame => kind == Sequence.Kind.EndOfFrame,
                Sequence.Kind.FixedStep => kind == Sequence.Kind.FixedStep,
                _ => false,
            };
            if (due)
            {
                s.Advance(_engine);
            }
        }
    }

    private bool KeepWaiting(Sequence s)
    {
        try
        {
            return s.Condition?.KeepWaiting ?? false;
        }
        catch (Exception e)
        {
            s.Stop();
            _engine.ReportError(s.Owner, "sequence condition", e);
            return true;
        }
    }

    internal void Sweep() => _running.RemoveAll(static s => !s.IsRunning);
}
