/*
 * Keeps a list of pending calls, each an owner, a method without arguments found by reflection and
 * a due time on the scaled clock. Add resolves the method up front, and RunDue invokes through the
 * engine whatever has fallen due. Cancel only marks entries; they leave the list in the sweep that
 * ends RunDue, so a called method can cancel timers without disturbing the loop that called it.
 */
using System.Reflection;

namespace Dentwork.Core;

/// <summary>Calls by method name after a delay of scaled time, once or repeating.</summary>
public sealed class NamedTimers
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Method;
        public required MethodInfo? Target;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    private readonly Engine _engine;
    private readonly List<Entry> _entries = new();

    internal NamedTimers(Engine engine) => _engine = engine;

    internal void Add(Component owner, string method, float delay, float rate)
    {
        var target = Messages.Pick(owner.GetType(), method, null);
        if (target == null || target.GetParameters().Length != 0)
        {
            Log.Error($"{owner} has no method '{method}' without arguments to call later");
            return;
        }
        _entries.Add(new Entry
        {
            Owner = owner,
            Method = method,
            Target = target,
            Due = _engine.Clock.Time + Math.Max(0f, delay),
            // a repeat faster than a frame is served once a frame at most
            Rate = rate,
        });
    }

    internal void Cancel(Component owner, string? method)
    {
        foreach (var e in _entries)
        {
            if (e.Owner == owner && (method == null || e.Method == method))
            {
                e.Cancelled = true;
            }
        }
    }

    internal bool IsPending(Component owner, string? method)
    {
        foreach (var e in _entries)
        {
            if (!e.Cancelled && e.Owner == owner && (method == null || e.Method == method))
            {
                return true;
            }
        }
        return false;
    }

    internal void RunDue()
    {
        // Entries added by a called method land past this count and wait for the next round, even
        // with no delay, so a method that adds itself again cannot loop here.
        int count = _entries.Count;
        double now = _engine.Clock.Time;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || now < e.Due - 1e-9)
            {
                continue;
            }
            if (e.Owner.IsDestroyed)
            {
                e.Cancelled = true;
                continue;
            }
            if (!e.Owner.SceneObject.ActiveInHierarchy)
            {
                // held until the object is active again
                continue;
            }
            if (e.Rate > 0f)
            {
                // With a due time of 1.0, a rate of 0.5 and now at 1.02, the next is 1.5 and the
                // beat is kept. At now 3.0 it becomes 3.0, so a backlog shrinks to one call in the
                // next round.
                e.Due = Math.Max(e.Due + e.Rate, now);
            }
            else
            {
                e.Cancelled = true;
            }
            var target = e.Target!;
            _engine.Call(e.Owner, e.Method, c => target.Invoke(c, null));
        }
        _entries.RemoveAll(static e => e.Cancelled);
    }
}
