/*
 * Tests the helpers that build and tidy levels: random thinning of a field, timed spawning,
 * dropping and stretching objects by ray cast, and turning ring markers into course positions.
 * Each test opens a PropRig first, since the scene objects it then makes live in that rig's
 * engine, and steps it by hand in frames of 0.02 s. Tests about spawning or ray casts leave out
 * the rig's floor, which would otherwise be a surface to hit. Expected heights are worked out from
 * collider centres and sizes, and VectorNear absorbs the small error of a cast.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Debug;
using Dentwork.Game.Match;
using Dentwork.Game.Props;
using Dentwork.IO;
using Dentwork.Physics;

namespace Dentwork.Game.Tests.Props;

public class LevelHelperTests
{
    /// <summary>
    /// At one in nine, 180 boxes lose about 20. The accepted range of 8 to 35 leaves roughly three
    /// standard deviations (about 4.2 each) either side.
    /// </summary>
    [Fact]
    public void A_random_field_drops_about_one_box_in_nine_and_never_its_own_object()
    {
        using var rig = new PropRig();
        var field = new SceneObject("Field");
        // the field's own collider: the design's draw could take it, and the field with it
        field.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 180; i++)
        {
            var b = new SceneObject("Box", field.Transform);
            // Integer division makes 10 rows of 18: box 37 is column 1, row 2, at (1.5, 0.5, 3).
            // Unit boxes 1.5 apart don't touch, and a centre at 0.5 stands them on the floor's top
            // at 0.
            b.Transform.LocalPosition = new Vector3(i % 18 * 1.5f, 0.5f, i / 18 * 1.5f);
            b.AddComponent<BoxCollider>().Size = Vector3.One;
            boxes.Add(b);
        }
        // Added last, so the whole field is in place before the component gets a frame.
        field.AddComponent<RandomLevel>();
        rig.Frames(2);
        Assert.False(field.IsDestroyed);
        Assert.Null(field.GetComponent<DelayedMoveBox>());
        int gone = boxes.Count(b => b.IsDestroyed);
        Assert.InRange(gone, 8, 35);
        Assert.All(boxes.Where(b => !b.IsDestroyed), b => Assert.Single(b.GetComponents<DelayedMoveBox>()));
    }

    /// <summary>
    /// The template's factory notes every copy in Made, and destroyed ones stay listed. Made.Count
    /// is therefore the total ever spawned, and IsDestroyed tells which were dropped. The settings
    /// follow AddComponent but precede any frame.
    /// </summary>
    private static (CreateRandomObj Spawner, List<SceneObject> Made) Spawner(float delay, int max, Vector3 a, Vector3 b)
    {
        var made = new List<SceneObject>();
        var template = new Template("test ball", () =>
        {
            var o = new SceneObject("Copy");
            made.Add(o);
            return o;
        });
        var s = new SceneObject("Spawner").AddComponent<CreateRandomObj>();
        s.pos_ = [a, b];
        s.Obj_ = template;
        s.delay_ = delay;
        s.maxCount = max;
        return (s, made);
    }

    [Fact]
    public void A_spawner_makes_its_first_copy_at_1_s_then_one_every_delay_inside_its_box()
    {
        using var rig = new PropRig(floor: false);
        var (spawner, made) = Spawner(2f, 50, Vector3.Zero, new Vector3(10f, 2f, 10f));
        var times = new List<float>();
        // 400 frames are 8 s, enough for copies at 1, 3, 5 and 7 s. Stepping singly dates each
        // copy to within one frame, and rounding to 0.1 s hides a step's lateness.
        for (int i = 0; i < 400; i++)
        {
            int before = made.Count;
            rig.Frames(1);
            if (made.Count > before)
            {
                times.Add(rig.Now);
            }
        }
        Assert.Equal(new[] { 1f, 3f, 5f, 7f }, times.Take(4).Select(t => MathF.Round(t, 1)));
        Assert.All(made, o =>
        {
            var p = o.Transform.Position;
            Assert.InRange(p.X, 0f, 10f);
            Assert.InRange(p.Y, 0f, 2f);
            Assert.InRange(p.Z, 0f, 10f);
            Assert.True(o.ActiveSelf);
        });
    }

    [Fact]
    public void A_spawner_with_no_delay_waits_the_minimum_and_keeps_only_its_newest_copies()
    {
        using var rig = new PropRig(floor: false);
        var (_, made) = Spawner(0f, 3, Vector3.Zero, Vector3.One);
        // The half delay keeps the end clear of a spawn moment: one copy at 1 s plus nine more
        // makes 10. With a maximum of 3, the oldest 7 must be gone.
        rig.Seconds(1f + CreateRandomObj.MinDelay * 9.5f);
        // not one a frame: one at 1 s and one every minimum delay after it
        Assert.Equal(10, made.Count);
        Assert.Equal(3, made.Count(o => !o.IsDestroyed));
        Assert.All(made.Take(7), o => Assert.True(o.IsDestroyed));
    }

    [Fact]
    public void Dropping_children_stands_each_on_the_surface_below_and_leaves_one_with_nothing_below()
    {
        using var rig = new PropRig(floor: false);
        var shelf = new SceneObject("Shelf");
        shelf.Transform.Position = new Vector3(0f, 2f, 0f);
        shelf.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 4f);
        var tool = new SceneObject("Props").AddComponent<ObjectsPosRayCast>();
        var onShelf = new SceneObject("Crate", tool.Transform);
        onShelf.Transform.Position = new Vector3(1f, 9f, 1f);
        // a child with a collider of its own must not land on itself
        onShelf.AddComponent<BoxCollider>().Size = Vector3.One;
        var overVoid = new SceneObject("Lost", tool.Transform);
        overVoid.Transform.Position = new Vector3(50f, 9f, 0f);
        rig.Frames(1);
        tool.HitRaycast_();
        // The shelf's top is 2 + 0.5 = 2.5. The crate's origin lands there, not its underside,
        // which would put it at 3.
        Assert.Equal(new Vector3(1f, 2.5f, 1f), onShelf.Transform.Position, new VectorNear());
        Assert.Equal(new Vector3(50f, 9f, 0f), overVoid.Transform.Position);
    }

    /// <summary>
    /// The roof's underside is 10 - 0.5 = 9.5, and from a post at height 2 that is 7.5. Only the Y
    /// scale may change.
    /// </summary>
    [Theory]
    [InlineData(true, 7.5f)]
    [InlineData(false, ObjectsPosRayCast.MaxReach)]
    public void Stretching_reaches_the_first_surface_above_or_500(bool ceiling, float expected)
    {
        using var rig = new PropRig(floor: false);
        if (ceiling)
        {
            var roof = new SceneObject("Roof");
            roof.Transform.Position = new Vector3(0f, 10f, 0f);
            roof.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        }
        var post = new SceneObject("Post").AddComponent<ObjectsPosRayCast>();
        post.Transform.Position = new Vector3(0f, 2f, 0f);
        post.Transform.LocalScale = new Vector3(0.5f, 1f, 0.7f);
        rig.Frames(1);
        post.ChangeScale();
        Assert.Equal(new Vector3(0.5f, expected, 0.7f), post.Transform.LocalScale, new VectorNear());
    }

    [Fact]
    public void Ring_markers_load_from_a_course_and_write_back_in_child_order()
    {
        using var rig = new PropRig(floor: false);
        var lmObj = new SceneObject("LevelManager");
        // Switched off before the component is added, so LevelManager serves here just as the
        // holder of ringPosition.
        lmObj.SetActive(false);
        var lm = lmObj.AddComponent<LevelManager>();
        lm.ringPosition = [new Vector3(0f, 0.3f, 0f), new Vector3(0f, 0.3f, 30f), new Vector3(5f, 0.3f, 60f)];
        var tool = new SceneObject("Tool").AddComponent<CreateLevel_>();
        tool.levelmanager_ = lm;
        tool.CreateOldPoints();
        Assert.Equal(lm.ringPosition, tool.Transform.Children.Select(c => c.Position));
        tool.Transform.GetChild(1).Position = new Vector3(3f, 0.3f, 33f);
        // Made by hand after CreateOldPoints, so the written array must grow from three to four,
        // and it is SetCheckPoints that has to switch this marker off.
        var extra = new SceneObject("Marker 4", tool.Transform);
        extra.Transform.Position = new Vector3(9f, 0.3f, 90f);
        tool.SetCheckPoints();
        Assert.Equal(new[] { new Vector3(0f, 0.3f, 0f), new Vector3(3f, 0.3f, 33f), new Vector3(5f, 0.3f, 60f), new Vector3(9f, 0.3f, 90f) }, lm.ringPosition);
        Assert.All(tool.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Removing_bodies_takes_every_rigid_body_below_the_tool()
    {
        using var rig = new PropRig(floor: false);
        var tool = new SceneObject("Tool").AddComponent<CreateLevel_>();
        // The tool's own body has to go as well as its child's.
        tool.SceneObject.AddComponent<RigidBody>();
        var child = new SceneObject("Child", tool.Transform);
        child.AddComponent<RigidBody>();
        rig.Frames(1);
        tool.RemoveRigidbody();
        rig.Frames(1);
        Assert.Empty(tool.GetComponentsInChildren<RigidBody>(includeInactive: true));
    }
}

internal sealed class VectorNear : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.02f;

    /// <summary>
    /// Vectors that count as equal must share a hash, and nearness can't be hashed, so all get the
    /// same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
