using System.Numerics;

namespace Dentwork.Graphics;

/// <summary>
/// Sorts shadow casters into the still (scenery that has not moved or bent since it went live) and the
/// moving. The still ones are drawn into their shadow map once and that map is kept while none of them
/// moves, bends or leaves and none joins them; only the moving ones are drawn every frame. A caster that
/// has moved once stays with the moving ones, so a car waiting at the start does not cost a redraw
/// each time it sets off again.
/// </summary>
public sealed class StillCasters
{
    /// <summary>
    /// Frames a caster must keep still before it joins the still map: five seconds, longer than a match's
    /// countdown, so cars waiting at the start never join only to leave again (each costs a redraw).
    /// </summary>
    public const int SettleFrames = 300;

    /// <summary>Just after a scene loads, the scenery joins after half a second.</summary>
    public const int FirstSettleFrames = 30;

    /// <summary>How long after a scene loads (seen as the map emptying) the quick joining lasts.</summary>
    private const int QuickFrames = 120;

    private readonly Dictionary<MeshRenderer, State> _states = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _gone = new();
    private readonly List<State> _joining = new();
    private long _frame;
    private int _membersSeen;
    private int _members;
    private long _quickUntil = QuickFrames;

    /// <summary>Whether the still map must be drawn again before it is used this frame.</summary>
    public bool Stale { get; private set; } = true;

    /// <summary>Casters in the still map.</summary>
    public int Members => _members;

    /// <summary>Looks at this frame's casters; call once a frame before asking about them.</summary>
    public void Update(IReadOnlyList<MeshRenderer> renderers)
    {
        _frame++;
        _membersSeen = 0;
        foreach (var r in renderers)
        {
            if (r.Mesh == null || !r.CastShadows)
            {
                continue;
            }
            var m = r.Transform.LocalToWorld;
            if (!_states.TryGetValue(r, out var s))
            {
                s = new State { Matrix = m, Mesh = r.Mesh, Version = r.Mesh.Version, Since = _frame };
                _states[r] = s;
            }
            s.Seen = _frame;
            if (!s.Moved && (s.Matrix != m || !ReferenceEquals(s.Mesh, r.Mesh) || s.Version != r.Mesh.Version))
            {
                s.Moved = true;
                if (s.InMap)
                {
                    Stale = true;
                }
            }
            if (s.InMap)
            {
                _membersSeen++;
            }
            else if (Settled(s))
            {
                // a newcomer has settled: the map should hold it
                Stale = true;
            }
        }
        if (_membersSeen != _members)
        {
            // one of the map's casters left (destroyed or switched off); all of them: a new scene
            Stale = true;
            if (_membersSeen == 0)
            {
                _quickUntil = _frame + QuickFrames;
            }
        }
        // more entries than there are renderers: casters have gone (a scene's worth of them after a load).
        // Each entry holds its renderer, and through it the whole object tree: forgetting late would keep
        // the match before alive for all of the next one
        if (_states.Count > renderers.Count + 64)
        {
            Forget();
        }
    }

    /// <summary>Whether a caster belongs in the still map (after <see cref="Update"/>).</summary>
    public bool IsStill(MeshRenderer r) => _states.TryGetValue(r, out var s) && Settled(s);

    private bool Settled(State s) => !s.Moved && (s.InMap || _frame - s.Since >= (_frame <= _quickUntil ? FirstSettleFrames : SettleFrames));

    /// <summary>Whether a caster is drawn in the still map as it stands (so the moving pass leaves it out).</summary>
    public bool InMap(MeshRenderer r) => _states.TryGetValue(r, out var s) && s.InMap && !Stale;

    /// <summary>Call after drawing the still map from <see cref="IsStill"/>: its members are fixed until it goes stale.</summary>
    public void MapDrawn(IReadOnlyList<MeshRenderer> renderers)
    {
        // which are still is read before the old members are let go: a member that has not moved is still
        // because it is in the map, however young (the map drawn again in a match's first five seconds
        // once lost every member, and the scenery's far shadows for half a second while they joined again)
        _joining.Clear();
        foreach (var r in renderers)
        {
            if (_states.TryGetValue(r, out var s) && Settled(s))
            {
                _joining.Add(s);
            }
        }
        foreach (var s in _states.Values)
        {
            s.InMap = false;
        }
        _members = 0;
        foreach (var s in _joining)
        {
            if (!s.InMap)
            {
                s.InMap = true;
                _members++;
            }
        }
        _joining.Clear();
        Stale = false;
    }

    /// <summary>
    /// Another engine's copy of the same scene takes the screen (a replay seeks back): its casters take on
    /// what was known of their twins (matched by name and order), so scenery stays in the still map and
    /// what had moved stays with the moving, and the picture is the one playing to that moment draws.
    /// </summary>
    public void Carry(IReadOnlyList<MeshRenderer> before, IReadOnlyList<MeshRenderer> after)
    {
        var moved = new Dictionary<(string, int), bool>();
        var count = new Dictionary<string, int>();
        foreach (var r in before)
        {
            var key = Key(r, count);
            if (_states.Remove(r, out var s))
            {
                moved[key] = s.Moved;
            }
        }
        count.Clear();
        foreach (var r in after)
        {
            var key = Key(r, count);
            if (r.Mesh != null && moved.TryGetValue(key, out bool m))
            {
                _states[r] = new State { Matrix = r.Transform.LocalToWorld, Mesh = r.Mesh, Version = r.Mesh.Version, Since = _frame - SettleFrames, Seen = _frame, Moved = m };
            }
        }
        _members = 0;
        Stale = true;
    }

    private static (string, int) Key(MeshRenderer r, Dictionary<string, int> count)
    {
        string name = r.Name;
        int n = count.GetValueOrDefault(name);
        count[name] = n + 1;
        return (name, n);
    }

    /// <summary>Drops what it knew of casters that have gone.</summary>
    private void Forget()
    {
        _gone.Clear();
        foreach (var (r, s) in _states)
        {
            if (s.Seen != _frame)
            {
                _gone.Add(r);
            }
        }
        foreach (var r in _gone)
        {
            _states.Remove(r);
        }
        _gone.Clear();
    }

    private sealed class State
    {
        public Matrix4x4 Matrix;
        public Mesh? Mesh;
        public int Version;
        public long Since;
        public long Seen;
        public bool Moved;
        public bool InMap;
    }
}
