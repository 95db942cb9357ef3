/*
 * Checks that prop layouts parse, name kinds that PropBuilder can build, and end up in the arenas
 * as written. Data runs from the JSON text through PropLayouts to a list of PropSpec, and
 * PropBuilder turns a spec into an object whose PropTag keeps it, which lets the tests compare
 * built props with the layout. Bad input is expected to yield null or an empty list plus a log
 * line, not an exception.
 */
using Dentwork.Core;
using Dentwork.Game.Props;
using Dentwork.IO;

namespace Dentwork.Game.Tests.Props;

public class PropLayoutTests
{
    [Fact]
    public void Every_kind_builds_and_an_unknown_one_is_skipped_with_a_log_line()
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        using var log = Log.Capture();
        foreach (var kind in PropBuilder.Kinds)
        {
            var o = PropBuilder.Build(new PropSpec { Kind = kind });
            Assert.NotNull(o);
            Assert.Equal(kind, o!.GetComponent<PropTag>()!.Spec.Kind);
        }
        Assert.Null(PropBuilder.Build(new PropSpec { Kind = "Trampoline" }));
        Assert.True(log.Contains("unknown kind 'Trampoline'"));
        // Steps the built props together for 30 * 0.02 = 0.6 s. RethrowErrors is on, so an error
        // in a prop's own update fails the test.
        for (int i = 0; i < 30; i++)
        {
            engine.Frame(0.02f);
        }
    }

    [Fact]
    public void The_floaty_ball_keeps_its_thrust_up_when_rammed_and_does_not_run_off()
    {
        using var rig = new PropRig();
        var ball = PropBuilder.Build(new PropSpec { Kind = nameof(Ballz) })!;
        var rb = ball.GetComponent<Physics.RigidBody>()!;
        // Lets the ball run for 0.1 s before the ram, so its behaviour is already under way.
        rig.Frames(5);
        // a glancing ram: a shove and a spin
        rb.Velocity = new System.Numerics.Vector3(4f, 0f, 0f);
        rb.AngularVelocity = new System.Numerics.Vector3(0f, 0f, 8f);
        rig.Seconds(3f);
        // An up Y of 0.98 allows a lean of about 11 degrees after 3 s. The speed limit below
        // equals the shove, so any net gain over it fails.
        Assert.True(ball.Transform.Up.Y > 0.98f, $"The ball rolled over: its up is {ball.Transform.Up}.");
        Assert.True(rb.Velocity.Length() < 4f, $"The ball sped up on its own to {rb.Velocity.Length():F1} m/s.");
    }

    [Fact]
    public void The_shipped_layouts_name_only_known_kinds_and_give_every_arena_some()
    {
        var layouts = PropLayouts.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "data", "props.json")));
        Assert.All(layouts.SelectMany(l => l.Props), p => Assert.Contains(p.Kind, PropBuilder.Kinds));
        Assert.All(layouts.SelectMany(l => l.Props), p => Assert.Equal(3, p.At.Length));
        foreach (var arena in new[] { "Concrete", "FootBall Ground", "The Pit" })
        {
            // Single also fails when an arena has no layout or is listed twice.
            Assert.True(layouts.Single(l => l.Scene == arena).Props.Count >= 5, $"{arena} should have props.");
        }
        // the gravity override is for developer scenes only
        Assert.DoesNotContain(layouts.SelectMany(l => l.Props), p => p.Kind == nameof(Gravitytest));
    }

    [Fact]
    public void A_broken_layout_file_gives_no_props_and_a_log_line()
    {
        using var log = Log.Capture();
        // The text breaks off in mid-object and gives a number as the scene name; the parser must
        // swallow this and return an empty list.
        Assert.Empty(PropLayouts.Parse("{ \"layouts\": [ { \"scene\": 3 "));
        Assert.True(log.Contains("prop layouts are not valid"));
    }

    [Theory]
    [InlineData(3, "Concrete")]
    [InlineData(4, "FootBall Ground")]
    [InlineData(2, "The Pit")]
    public void Each_arena_stands_its_props_where_the_layout_puts_them(int index, string name)
    {
        using var engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        engine.MakeCurrent();
        // Content is registered on the current engine before the load, because the scene is then
        // asked for by index alone.
        GameBoot.RegisterContent();
        Assert.True(Scenes.Load(index));
        Assert.Equal(name, engine.ActiveScene.Name);
        var props = SceneObject.Find(PropBuilder.RootName);
        Assert.NotNull(props);
        var expected = PropLayouts.For(name);
        var built = props!.Transform.Children.Select(c => c.SceneObject.GetComponent<PropTag>()!.Spec).ToList();
        // Compares kinds in order, which also proves both lists equally long. The Zip below relies
        // on that, since it stops quietly at the shorter one.
        Assert.Equal(expected.Select(s => s.Kind), built.Select(s => s.Kind));
        // balls stand on the floor by their radius: where they stand is across it
        Assert.All(props.Transform.Children.Zip(expected), p => Assert.Equal((p.Second.Position.X, p.Second.Position.Z), (p.First.Position.X, p.First.Position.Z)));
    }
}
