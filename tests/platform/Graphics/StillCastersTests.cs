using System.Numerics;
using Dentwork.Core;
using Dentwork.Graphics;

namespace Dentwork.Tests.Graphics;

/// <summary>When the still scenery's shadow map must be drawn again, and what goes into it.</summary>
public sealed class StillCastersTests : IDisposable
{
    private readonly Engine _engine = new(new EngineOptions { RethrowErrors = true, Seed = 1 });
    private readonly StillCasters _still = new();
    private readonly GraphicsWorld _world;

    public StillCastersTests() => _world = _engine.Service<GraphicsWorld>();

    public void Dispose() => _engine.Dispose();

    private static MeshRenderer Place(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(Vector3.One);
        return r;
    }

    /// <summary>Runs frames as the shadow pass does: look, and draw the map again when it is stale.</summary>
    private int Run(int frames, Action<int>? each = null)
    {
        int redraws = 0;
        for (int i = 0; i < frames; i++)
        {
            each?.Invoke(i);
            _still.Update(_world.Renderers);
            if (_still.Stale)
            {
                _still.MapDrawn(_world.Renderers);
                redraws++;
            }
        }
        return redraws;
    }

    [Fact]
    public void CastersOfAScenePassedOnAreNotKeptAlive()
    {
        // a whole scene's worth of casters, then a new scene as large in its place: the old ones must be
        // free to collect, or every restarted match carries the one before it
        var old = OneSceneThenAnother();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(300, _world.Renderers.Count);
        Assert.Equal(0, old.Count(w => w.IsAlive));
    }

    // its own frame, so no local of the test itself keeps an old caster alive
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private List<WeakReference> OneSceneThenAnother()
    {
        var old = new List<WeakReference>();
        for (int i = 0; i < 300; i++)
        {
            old.Add(new WeakReference(Place("old part", new Vector3(i, 0f, 0f))));
        }
        Run(60);
        foreach (var r in _world.Renderers.ToArray())
        {
            SceneObject.Destroy(r.SceneObject);
        }
        _engine.Frame(1f / 60f);
        for (int i = 0; i < 300; i++)
        {
            Place("new part", new Vector3(i, 0f, 0f));
        }
        Run(60);
        return old;
    }

    [Fact]
    public void SceneryJoinsSoonAfterLoadingAndIsDrawnOnceWhileItHolds()
    {
        var wall = Place("wall", new Vector3(10f, 0f, 0f));
        Run(1);
        Assert.False(_still.InMap(wall), "nothing is known to be still on its first frame");

        int redraws = Run(600);
        Assert.True(_still.InMap(wall));
        Assert.Equal(1, redraws);
        Assert.Equal(1, _still.Members);
    }

    [Theory]
    [InlineData("moved", false, StillCasters.FirstSettleFrames + 2)]
    [InlineData("bent", false, StillCasters.FirstSettleFrames + 2)]
    [InlineData("switched off", true, StillCasters.FirstSettleFrames + 2)]
    [InlineData("stopped casting", true, StillCasters.FirstSettleFrames + 2)]
    // struck before the scenery has stood a whole settling time: the rest of the map is no younger for it
    [InlineData("moved", false, 200)]
    [InlineData("switched off", true, 200)]
    public void AMemberThatChangesSendsTheMapBack(string change, bool rejoins, int after)
    {
        var wall = Place("wall", Vector3.Zero);
        var post = Place("post", new Vector3(5f, 0f, 0f));
        Run(after);
        Assert.True(_still.InMap(post));

        switch (change)
        {
            case "moved": post.Transform.Position += new Vector3(0.01f, 0f, 0f); break;
            case "bent": post.Mesh!.MarkChanged(); break;
            case "switched off": post.SceneObject.SetActive(false); break;
            case "stopped casting": post.CastShadows = false; break;
        }
        _still.Update(_world.Renderers);
        Assert.True(_still.Stale, $"a member that {change} makes the map stale");
        Assert.False(_still.InMap(post));
        _still.MapDrawn(_world.Renderers);
        Assert.True(_still.InMap(wall), "the others stay in the map drawn again");

        // back as it was: only one that never moved may join again (a moved one stays with the moving casters)
        post.SceneObject.SetActive(true);
        post.CastShadows = true;
        Run(StillCasters.SettleFrames * 2);
        Assert.Equal(rejoins, _still.InMap(post));
    }

    [Fact]
    public void ACarWaitingAtTheStartNeverJoinsSoItsDepartureCostsNoRedraw()
    {
        Place("wall", Vector3.Zero);
        Run(200);
        var car = Place("car", new Vector3(0f, 0f, 20f));

        // a countdown of three seconds, then it drives off
        int redraws = Run(StillCasters.SettleFrames + 300, i =>
        {
            if (i >= 180)
            {
                car.Transform.Position += new Vector3(0f, 0f, 0.1f);
            }
        });

        Assert.Equal(0, redraws);
        Assert.False(_still.InMap(car));
    }

    [Fact]
    public void AWreckThatStaysPutLongEnoughJoinsTheMap()
    {
        Place("wall", Vector3.Zero);
        Run(200);
        var wreck = Place("wreck", new Vector3(3f, 0f, 3f));

        int redraws = Run(StillCasters.SettleFrames + 1);

        Assert.Equal(1, redraws);
        Assert.True(_still.InMap(wreck));
    }

    [Fact]
    public void TheFirstMapIsDrawnASliceAFrameEachCasterOnceAndHoldsEveryStillOne()
    {
        var wall = Place("wall", Vector3.Zero);
        var wreck = Place("wreck", new Vector3(3f, 0f, 3f));
        var crumb = Place("crumb", new Vector3(6f, 0f, 3f));
        crumb.Transform.LocalScale = new Vector3(0.1f);
        for (int i = 0; i <= StillCasters.FirstSettleFrames; i++)
        {
            _still.Update(_world.Renderers);
        }
        Assert.True(_still.Stale, "the scenery has settled: the first map should be drawn");

        var build = new StillMapBuild();
        build.Start(_world.Renderers, _still);
        build.Plan(new Bounds(Vector3.Zero, new Vector3(100f)), smallest: 0.22f);
        var drawn = new List<string>();
        int slices = 0;
        while (!build.Done)
        {
            // one triangle's budget a slice: each caster goes in a slice of its own, and none twice
            build.NextSlice(r => { drawn.Add(r.Name); return 12; }, triangles: 1, casters: 10);
            _still.Update(_world.Renderers);
            Assert.False(_still.InMap(wall), "until the map is whole its casters are drawn with the moving ones");
            slices++;
        }
        Assert.Equal(new[] { "wall", "wreck" }, drawn.Order());
        Assert.Equal(2, slices);
        Assert.True(build.Holds(_world.Renderers, _still));
        _still.MapDrawn(build.Members);
        Assert.True(_still.InMap(wall) && _still.InMap(wreck) && _still.InMap(crumb), "the crumb is too small to draw, but it stays out of the moving map");
        Assert.False(_still.Stale);
    }

    [Theory]
    [InlineData("moved")]
    [InlineData("removed")]
    public void AMapDrawnWhileOneOfItsCastersChangedIsNotUsed(string change)
    {
        Place("wall", Vector3.Zero);
        var barrel = Place("barrel", new Vector3(4f, 0f, 0f));
        Run(1);
        for (int i = 0; i < StillCasters.FirstSettleFrames; i++)
        {
            _still.Update(_world.Renderers);
        }
        var build = new StillMapBuild();
        build.Start(_world.Renderers, _still);
        build.Plan(new Bounds(Vector3.Zero, new Vector3(100f)), smallest: 0f);
        build.NextSlice(_ => 1, triangles: 1, casters: 1);

        // struck between two slices of the map
        if (change == "moved")
        {
            barrel.Transform.Position += Vector3.UnitX;
        }
        else
        {
            SceneObject.Destroy(barrel.SceneObject);
            _engine.Frame(1f / 60f);
        }
        _still.Update(_world.Renderers);
        build.NextSlice(_ => 1, triangles: 1, casters: 1);

        Assert.True(build.Done);
        Assert.False(build.Holds(_world.Renderers, _still), $"the map holds the barrel where it was before it was {change}");
    }
}
