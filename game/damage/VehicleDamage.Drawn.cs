using System.Numerics;

namespace Dentwork.Game.Damage;

// The drawn body may take a deeper dent than the shape the physics pushes against: a crease deep enough
// to read from the chase camera would, on the collider, lock bent hulls together. Both dents come from
// the same formula; the drawn one is fed a larger impact, and a limit keeps it from ever poking out
// through the car's other side however many hits pile up.
public partial class VehicleDamage
{
    /// <summary>
    /// How much harder the drawn meshes take a hit than the collider meshes (1: the same dent). Glass,
    /// parts, suspensions and the collider always see the plain impact, so the simulation does not change.
    /// </summary>
    public float drawnDentScale = 1f;

    /// <summary>
    /// The furthest a drawn vertex may end up from where it started, as a share of the car's smallest
    /// half-size (its half height for most cars): below 1, no dent reaches the middle of the car, let alone
    /// its other side. Zero or less: no limit.
    /// </summary>
    public float drawnDentReach;

    /// <summary>The limit <see cref="drawnDentReach"/> works out to for this car, in metres (∞ without one).</summary>
    public float DrawnDentLimit { get; private set; } = float.PositiveInfinity;

    /// <summary>The impact the drawn meshes bend by: the plain one with the damage factor scaled.</summary>
    internal Impact DrawnImpact(in Impact plain, Vector3 point, Vector3 force, float forceLimit, Vector3 normal, float massFactor)
    {
        if (drawnDentScale == 1f || !(drawnDentScale > 0f))
        {
            return plain;
        }
        var carPosition = (tr ?? Transform.Root).Position;
        return new Impact(damageFactor * drawnDentScale, strength, maxCollisionMagnitude, force, forceLimit, point, normal, carPosition, massFactor);
    }

    /// <summary>Works out <see cref="DrawnDentLimit"/> from the car's shape as it starts (the collider's, else the first mesh's).</summary>
    internal void MeasureDrawnDentLimit()
    {
        DrawnDentLimit = float.PositiveInfinity;
        _drawnReach = new float[meshVertices.Length];
        if (!(drawnDentReach > 0f))
        {
            return;
        }
        var shape = colVertices.Length > 0 ? colVertices[0].initialVerts : meshVertices.Length > 0 ? meshVertices[0].initialVerts : Array.Empty<Vector3>();
        if (shape.Length == 0)
        {
            return;
        }
        var half = Dentwork.Graphics.Bounds.Around(shape).Extents;
        float smallest = MathF.Min(half.X, MathF.Min(half.Y, half.Z));
        if (smallest > 0f)
        {
            DrawnDentLimit = smallest * drawnDentReach;
        }
    }

    // per drawn mesh, an upper bound on how far any of its vertices is from where it started: most
    // dents cannot reach the limit, and those skip the pass over the mesh
    private float[] _drawnReach = Array.Empty<float>();

    /// <summary>The furthest one dent can move a vertex: |T − b·g| ≤ P + 2 (|b| ≤ 1, noise in 1..2), times A·s·m.</summary>
    internal static float LongestStep(in Impact hit) => (hit.P + 2f) * hit.A * hit.S * hit.M;

    /// <summary>
    /// After <paramref name="dent"/> bent drawn mesh i, moving no vertex by more than <paramref name="step"/>:
    /// pulls every vertex that went further than the limit back onto it; true when one was pulled.
    /// </summary>
    internal bool HoldDrawnDent(int i, float step, in Dent dent)
    {
        float limit = DrawnDentLimit;
        if (!float.IsFinite(limit))
        {
            return false;
        }
        if (_drawnReach.Length != meshVertices.Length)
        {
            _drawnReach = new float[meshVertices.Length];
            Array.Fill(_drawnReach, float.PositiveInfinity);
        }
        float before = _drawnReach[i];
        float reach = before + (float.IsFinite(step) ? step : float.PositiveInfinity);
        if (reach <= limit)
        {
            _drawnReach[i] = reach;
            return false;
        }
        // only what the dent could reach has moved; with no bound known yet, look at everything
        var blocks = meshVertices[i].Blocks;
        float r = float.IsFinite(before) ? dent.CullRadius : float.PositiveInfinity;
        float r2 = r * r;
        var verts = blocks.Source;
        var start = meshVertices[i].initialVerts;
        int n = Math.Min(verts.Length, start.Length);
        float limit2 = limit * limit;
        float deepest2 = 0f;
        bool held = false;
        for (int b = 0; b < blocks.Count; b++)
        {
            if (float.IsFinite(r2) && Vector3.DistanceSquared(Vector3.Clamp(dent.Q, blocks.Min[b], blocks.Max[b]), dent.Q) > r2)
            {
                continue;
            }
            int end = Math.Min(n, (b + 1) * VertexBlocks.BlockSize);
            for (int v = b * VertexBlocks.BlockSize; v < end; v++)
            {
                var off = verts[v] - start[v];
                float d2 = off.LengthSquared();
                if (d2 > limit2)
                {
                    // between where it started and where it was: still inside the block's box
                    var p = start[v] + off * (limit / MathF.Sqrt(d2));
                    verts[v] = p;
                    blocks.X[v] = p.X;
                    blocks.Y[v] = p.Y;
                    blocks.Z[v] = p.Z;
                    held = true;
                    d2 = limit2;
                }
                deepest2 = MathF.Max(deepest2, d2);
            }
        }
        // what the pass did not look at did not move since the last bound, which a pass left within the limit
        float deepest = MathF.Sqrt(deepest2);
        _drawnReach[i] = float.IsFinite(before) ? MathF.Max(MathF.Min(before, limit), deepest) : deepest;
        return held;
    }

    /// <summary>After a repair every drawn vertex is back where it started.</summary>
    private void ForgetDrawnReach() => Array.Fill(_drawnReach, 0f);

    /// <summary>The deepest dent so far: the furthest any drawn vertex and any collider vertex is from where it started (metres).</summary>
    public (float Drawn, float Collider) DeepestDent()
    {
        static float Deepest(meshVerts[] list)
        {
            float best = 0f;
            foreach (var mv in list)
            {
                int n = Math.Min(mv.verts.Length, mv.initialVerts.Length);
                for (int v = 0; v < n; v++)
                {
                    best = MathF.Max(best, Vector3.Distance(mv.verts[v], mv.initialVerts[v]));
                }
            }
            return best;
        }
        return (Deepest(meshVertices), Deepest(colVertices));
    }
}
