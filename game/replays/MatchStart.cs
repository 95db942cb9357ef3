using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.IO;

namespace Dentwork.Game.Replays;

/// <summary>What a match starts from, taken as its scene wakes: all a replay needs besides the player's input.</summary>
public sealed record MatchStartInfo(int Seed, string Scene, int BuildIndex, ClockState Clock, bool Autopilot,
    List<(string Key, char Kind, string Value)> Prefs);

/// <summary>
/// Gives every match its own seed as its scene wakes, before any of its call-backs: the first match of an
/// engine takes the engine's seed (a headless run straight into an arena plays as it always did), later
/// ones draw theirs from the engine's stream. With the clock and the store written down at that moment, a
/// match replays without whatever scenes came before it. One per engine.
/// </summary>
public sealed class MatchStart
{
    private Engine? _engine;

    public int Matches { get; private set; }

    /// <summary>The match running now, or null outside one.</summary>
    public MatchStartInfo? Current { get; private set; }

    /// <summary>A match scene is waking (the seed is set, nothing of the scene has run).</summary>
    public event Action<MatchStartInfo>? Started;

    /// <summary>A scene that is not a match took over from one.</summary>
    public event Action? Ended;

    public static MatchStart For(Engine engine)
    {
        var s = engine.Service<MatchStart>();
        if (s._engine == null)
        {
            s._engine = engine;
            engine.SceneActivating += s.Activating;
        }
        return s;
    }

    /// <summary>The derby arenas, the quick derby and the career's ring levels: the scenes a replay is kept of.</summary>
    public static bool IsMatch(int buildIndex) =>
        (buildIndex >= SceneList.FirstArena && buildIndex <= SceneList.CareerLevel(CareerLevels.Count))
        || buildIndex == SceneList.QuickDerby;

    private void Activating(Scene scene)
    {
        var engine = _engine!;
        if (!IsMatch(scene.BuildIndex) || engine.TryService<PictureTour>()?.Touring == true)
        {
            if (Current != null)
            {
                Current = null;
                Ended?.Invoke();
            }
            return;
        }
        int seed = Matches == 0 ? engine.Seed : unchecked((int)engine.Random.NextUInt());
        Matches++;
        engine.Reseed(seed);
        var store = engine.TryService<Store>();
        var info = new MatchStartInfo(seed, scene.Name, scene.BuildIndex, engine.SaveClock(),
            engine.Service<Vehicles.DriveOptions>().Autopilot, store?.Snapshot() ?? new());
        Current = info;
        Started?.Invoke(info);
    }
}
