/*
 * Checks when GpuCache lets go of its entries, with plain integers as handles. Each handle the
 * cache releases is appended to _released, which the tests compare with what should have gone. Two
 * tests drive the cache directly; the other two place renderers in the engine's GraphicsWorld, let
 * Draw fill the cache and let Sweep cut it back to the meshes still live. There, an engine frame
 * runs between destroying an object and the sweep expected to free its copies.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;

namespace Dentwork.Tests.Graphics;

/// <summary>The books of the GPU copies: what is released, when, and that restarts do not pile copies up.</summary>
public sealed class GpuCacheTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { RethrowErrors = true, Seed = 1 });
    private readonly List<int> _released = new();
    /// <summary>
    /// Raised before each use, so handles run 1, 2, 3 and no two copies in a test share one.
    /// </summary>
    private int _nextHandle;

    public void Dispose() => _engine.Dispose();

    private GpuCache<Mesh, int> NewCache() => new(h => _released.Add(h));

    private static MeshRenderer Place(Mesh mesh, string name = "part")
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        return r;
    }

    /// <summary>What the window's renderer does for each mesh it draws: a copy of it and of the coarse copy it picks.</summary>
    private void Draw(GpuCache<Mesh, int> cache, MeshLodCache lods, GraphicsWorld world, long frame)
    {
        foreach (var r in world.Renderers)
        {
            // Were the coarse copy the mesh itself, the second pass would hit the entry the first
            // just made, and one handle would serve both.
            foreach (var m in new[] { r.Mesh!, lods.For(r.Mesh!, 2) })
            {
                if (!cache.TryGet(m, frame, out _))
                {
                    cache.Set(m, ++_nextHandle, frame);
                }
            }
        }
    }

    private static void Sweep(GpuCache<Mesh, int> cache, MeshLodCache lods, GraphicsWorld world)
    {
        // Meshes are matched by identity, so two boxes built with the same shape still count as
        // two.
        var live = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        // Besides filling the set, this call is what shrinks lods: the tests expect its count to
        // fall after a sweep, and nothing else here removes entries.
        lods.CollectLive(world, live);
        cache.ReleaseUnless(live.Contains);
    }

    [Fact]
    public void ReplacingACopyReleasesTheOldOneAndClearReleasesAll()
    {
        var cache = NewCache();
        var a = new Mesh("a");
        var b = new Mesh("b");
        cache.Set(a, 1, 0);
        cache.Set(b, 2, 0);
        cache.Set(a, 3, 0);
        Assert.Equal(new[] { 1 }, _released);
        Assert.True(cache.TryGet(a, 0, out int h) && h == 3, "the replacement is what the cache hands out");

        cache.Clear();
        // Sorted first, because the order in which Clear releases the copies is not part of the
        // test.
        Assert.Equal(new[] { 1, 2, 3 }, _released.Order());
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void CopiesNotUsedSinceAFrameAreReleasedAndUseKeepsThemAlive()
    {
        var cache = NewCache();
        var idle = new Mesh("idle");
        var busy = new Mesh("busy");
        cache.Set(idle, 1, 0);
        cache.Set(busy, 2, 0);
        // The lookup itself stamps busy with frame 500, so the cut at 100 spares it, while idle
        // still carries frame 0 from Set.
        cache.TryGet(busy, 500, out _);

        Assert.Equal(1, cache.ReleaseUnusedSince(100));
        Assert.Equal(new[] { 1 }, _released);
        Assert.False(cache.TryGet(idle, 600, out _));
        Assert.True(cache.TryGet(busy, 600, out _));
    }

    [Fact]
    public void AMeshAndItsCoarseCopiesGoWhenItsObjectIsDestroyedAndNotBefore()
    {
        var world = _engine.Service<GraphicsWorld>();
        var cache = NewCache();
        var lods = new MeshLodCache(new[] { 0.05f, 0.12f, 0.35f }, 200);
        var kept = Place(Primitives.GridBox(new Vector3(4f, 1.5f, 2f), 24), "kept");
        var gone = Place(Primitives.GridBox(new Vector3(4f, 1.5f, 2f), 24), "gone");
        Draw(cache, lods, world, 1);
        Assert.NotSame(gone.Mesh, lods.For(gone.Mesh!, 2));
        // Two meshes, each with its full and its coarse copy.
        Assert.Equal(4, cache.Count);

        // out of view is not gone: a switched-off part keeps its copies until the sweep after it left the world
        Sweep(cache, lods, world);
        Assert.Empty(_released);

        SceneObject.Destroy(gone.SceneObject);
        _engine.Frame(1f / 60f);
        Sweep(cache, lods, world);

        Assert.Equal(2, _released.Count);
        Assert.Equal(2, cache.Count);
        Assert.True(cache.TryGet(kept.Mesh!, 2, out _));
        Assert.True(cache.TryGet(lods.For(kept.Mesh!, 2), 2, out _), "the kept mesh's coarse copy stays too");
        Assert.Equal(1, lods.Count);
    }

    [Fact]
    public void TwentyRestartsHoldTheCopiesOfOneMatch()
    {
        var world = _engine.Service<GraphicsWorld>();
        var cache = NewCache();
        var lods = new MeshLodCache(new[] { 0.05f, 0.12f, 0.35f }, 200);
        int held = 0;
        for (int restart = 0; restart < 20; restart++)
        {
            // every match builds its own cars: new meshes each time, as the car factory does
            var parts = Enumerable.Range(0, 6).Select(i => Place(Primitives.GridBox(new Vector3(2f, 1f, 1f), 16), "car" + i)).ToList();
            Draw(cache, lods, world, restart);
            Sweep(cache, lods, world);
            // Measured after the sweep: from the second round on, Draw adds 12 copies beside the
            // 12 of the destroyed parts, and the sweep brings the 24 back to 12.
            held = Math.Max(held, cache.Count);
            foreach (var p in parts)
            {
                SceneObject.Destroy(p.SceneObject);
            }
            _engine.Frame(1f / 60f);
        }
        // The last round's parts were destroyed after its own sweep, so one more is needed to free
        // their 12 copies.
        Sweep(cache, lods, world);

        Assert.Equal(12, held);
        Assert.Equal(0, cache.Count);
        Assert.Equal(20 * 12, _released.Count);
        Assert.Equal(0, lods.Count);
    }
}
