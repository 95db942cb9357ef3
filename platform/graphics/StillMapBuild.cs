using Dentwork.Core;

namespace Dentwork.Graphics;

/// <summary>
/// The still scenery's shadow map drawn a slice a frame. The first map after a load drew an arena's
/// hundred-odd casters at once, each with its first coarse copy built and uploaded, and cost that frame
/// 20 to 45 ms in software GL; spread over a few frames it costs each a few, the casters staying with the
/// moving ones until it is whole. The members are fixed when the build starts, and the map is used only
/// if every one of them is still where it was drawn, so a half-drawn or out-of-date map is never shown.
/// </summary>
public sealed class StillMapBuild
{
    private readonly List<MeshRenderer> _members = new();
    private readonly List<MeshRenderer> _draws = new();
    private int _next;

    /// <summary>Whether a build is under way.</summary>
    public bool Active { get; private set; }

    /// <summary>The casters the map will hold (the still ones when it started), drawn in it or too small or far to show.</summary>
    public IReadOnlyList<MeshRenderer> Members => _members;

    public bool Done => _next >= _draws.Count;

    /// <summary>Takes the still casters as they are now; returns the box around them (empty: nothing is still).</summary>
    public Bounds Start(IReadOnlyList<MeshRenderer> renderers, StillCasters still)
    {
        Cancel();
        Active = true;
        var bounds = default(Bounds);
        foreach (var r in renderers)
        {
            if (r.Mesh == null || !r.CastShadows || !still.IsStill(r))
            {
                continue;
            }
            var b = r.Bounds;
            if (_members.Count == 0)
            {
                bounds = b;
            }
            else
            {
                bounds.Encapsulate(b);
            }
            _members.Add(r);
        }
        return bounds;
    }

    /// <summary>Of the members, those the map draws: inside <paramref name="box"/> and at least <paramref name="smallest"/> across (half diagonal).</summary>
    public void Plan(Bounds box, float smallest)
    {
        _draws.Clear();
        _next = 0;
        foreach (var r in _members)
        {
            var b = r.Bounds;
            if (b.Extents.Length() >= smallest && box.Intersects(b))
            {
                _draws.Add(r);
            }
        }
    }

    /// <summary>
    /// Draws the next casters with <paramref name="draw"/> (which returns the triangles it drew) until
    /// <paramref name="triangles"/> or <paramref name="casters"/> is reached; at least one is drawn.
    /// </summary>
    public void NextSlice(Func<MeshRenderer, int> draw, int triangles, int casters)
    {
        int drawn = 0, count = 0;
        while (_next < _draws.Count && (count == 0 || (drawn < triangles && count < casters)))
        {
            var r = _draws[_next++];
            count++;
            if (r.Mesh != null && r.CastShadows)
            {
                drawn += draw(r);
            }
        }
    }

    /// <summary>Whether the map just drawn is right to use: every member is still in the scene and has not moved since it started.</summary>
    public bool Holds(IReadOnlyList<MeshRenderer> renderers, StillCasters still)
    {
        var live = new HashSet<MeshRenderer>(renderers, ReferenceEqualityComparer.Instance);
        foreach (var r in _members)
        {
            if (!live.Contains(r) || r.Mesh == null || !r.CastShadows || !still.IsStill(r))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Forgets the build (and with it the casters it held, so a scene passed on can go).</summary>
    public void Cancel()
    {
        _members.Clear();
        _draws.Clear();
        _next = 0;
        Active = false;
    }
}
