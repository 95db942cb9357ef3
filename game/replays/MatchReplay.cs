using Dentwork.Core;
using Dentwork.Game.Services;
using Dentwork.Inputs;

namespace Dentwork.Game.Replays;

/// <summary>Playing a replay back into an engine.</summary>
public static class MatchReplay
{
    /// <summary>
    /// Readies an engine (wired and started, no scene yet) for a replay: a match replay puts the clock where
    /// the match began and reads its input in the match's own seconds; a whole run plays as it was.
    /// </summary>
    public static (IInputSource Input, Func<double, float?>? FrameTimeAt) Prepare(Engine engine, Replay replay, ScriptInputSource script)
    {
        if (replay.Clock is not { } clock)
        {
            return (script, FrameTimes(replay, script));
        }
        engine.RestoreClock(clock);
        if (replay.Ads.Count > 0)
        {
            RecordedAds.For(engine).Play(engine, replay.Ads, clock.FrameCount);
        }
        return (new ShiftedInput(script, clock.UnscaledTime), FrameTimes(replay, script));
    }

    /// <summary>The recorded length of the frame starting at a time of the replaying engine's clock (null where the recording does not say).</summary>
    public static Func<double, float?>? FrameTimes(Replay replay, ScriptInputSource script)
    {
        if (!script.HasFrameTimes)
        {
            return null;
        }
        if (replay.Clock is not { } clock)
        {
            return script.FrameTimeAt;
        }
        double origin = clock.UnscaledTime;
        return t => script.FrameTimeAt(t - origin);
    }
}

/// <summary>A recorded input read in its own seconds: a match's replay counts from the moment the match began.</summary>
public sealed class ShiftedInput(IInputSource inner, double origin) : IInputSource
{
    public void Sample(InputState state, double time) => inner.Sample(state, time - origin);
}
