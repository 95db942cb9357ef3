/*
 * Turns a scene's layout entries into objects built in code. Place reads the entries for a scene
 * and hands each to Build, which picks a builder by the entry's kind, then tags the result with
 * its spec and a title for damage reports. The builders share a pattern: Holder sets position and
 * heading, Solid adds boxes that collide, Deco adds boxes that are only seen, and the behaviour
 * component goes on with layout values or defaults. The balls go without a holder and are placed
 * by their radius. Nothing moves here; the added components do that once they run.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Content.Meshes;
using Dentwork.Game.Damage;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Physics;

namespace Dentwork.Game.Props;

/// <summary>The layout entry a prop was built from.</summary>
public sealed class PropTag : Component
{
    /// <summary>
    /// Starts as an empty spec, so a tag that Build has not filled in yet still reads without a
    /// null check. Build stores the very spec it was given, including values left null, so defaults
    /// filled in by the builders do not show up here.
    /// </summary>
    public PropSpec Spec { get; set; } = new();
}

/// <summary>
/// Builds each kind of prop from generated meshes: a scene object with its colliders, its component set
/// up from the layout's values, and moving parts on kinematic bodies, so a swinging arm shoves a car
/// instead of passing through it. Launch pads, spring boxes and barriers are named like the arena (a kick
/// from the floor costs no health); hammers, spinners, fans, sliding walls and balls hit for real.
/// </summary>
public static class PropBuilder
{
    /// <summary>
    /// The name Spawner looks up in Resources. It must match the name the template is registered
    /// under, or ball droppers come out without a template.
    /// </summary>
    public const string BallTemplate = "Prop Ball";

    private static readonly Color Hazard = new(0.95f, 0.74f, 0.1f);
    private static readonly Color Black = new(0.1f, 0.1f, 0.11f);
    private static readonly Color Steel = new(0.42f, 0.44f, 0.48f);
    private static readonly Color Red = new(0.82f, 0.14f, 0.1f);
    private static readonly Color White = new(0.94f, 0.94f, 0.92f);
    private static readonly Color Blue = new(0.15f, 0.45f, 0.9f);
    private static readonly Color Crate = new(0.62f, 0.44f, 0.24f);
    /// <summary>
    /// The brightest brick: BrickWall multiplies each channel by 0.85 to 1 to vary the wall.
    /// </summary>
    private static readonly Color Brick = new(0.66f, 0.27f, 0.18f);

    /// <summary>Every kind a layout may name, in the yard's order.</summary>
    public static readonly IReadOnlyList<string> Kinds =
    [
        nameof(box_out), nameof(SpingBox), nameof(BarrierOpeningScript), nameof(DelayedMoveBox), nameof(BrickBreak),
        nameof(Spinner), nameof(HammerRotation), nameof(FanRotation), nameof(WallsCollide), nameof(Ballz),
        nameof(SphereBall), nameof(Gravitytest), nameof(RandomLevel), nameof(CreateRandomObj),
    ];

    /// <summary>The object a scene's laid-out props stand under.</summary>
    public const string RootName = "PropLayout";

    /// <summary>Places the named scene's layout under a <see cref="RootName"/> object; returns it (null when the scene has none).</summary>
    public static SceneObject? Place(string scene)
    {
        // For loads and parses the data file on each call, so this is work for scene setup, not
        // for every frame. A missing or invalid file also arrives here as an empty list, after a
        // log entry.
        var specs = PropLayouts.For(scene);
        if (specs.Count == 0)
        {
            // Leaves before the root is made, so a scene without props gets no empty object and
            // callers must expect null.
            return null;
        }
        var root = new SceneObject(RootName);
        foreach (var s in specs)
        {
            // The result is ignored on purpose of the loop: an unknown kind gives null after a
            // warning and the remaining props are still built.
            Build(s, root.Transform);
        }
        return root;
    }

    /// <summary>Builds one prop; an unknown kind is logged and skipped.</summary>
    public static SceneObject? Build(PropSpec s, Transform? parent = null)
    {
        // Null only for an unknown kind; the two conditional calls below then do nothing and the
        // null goes back to the caller.
        var o = BuildKind(s, parent);
        // the authoring tools write the layout back from these
        o?.AddComponent<PropTag>().Spec = s;
        // The title belongs to the prop's top object, not to the moving part or box that touches a
        // car. Balls spawned later do not pass through here, which is why BuildBall sets its own.
        o?.AddComponent<Hitter>().title = Title(s.Kind);
        return o;
    }

    /// <summary>What a player calls a prop of this kind, as the damage report names what hit them.</summary>
    public static string Title(string kind) => kind switch
    {
        nameof(box_out) => "launch pad",
        nameof(SpingBox) => "spring box",
        nameof(BarrierOpeningScript) => "barrier",
        nameof(DelayedMoveBox) => "crate stack",
        nameof(BrickBreak) => "brick wall",
        nameof(Spinner) => "spinner",
        nameof(HammerRotation) => "hammer",
        nameof(FanRotation) => "fan",
        nameof(WallsCollide) => "sliding wall",
        nameof(Ballz) => "thrust ball",
        nameof(SphereBall) => "vanishing ball",
        nameof(Gravitytest) => "gravity field",
        nameof(RandomLevel) => "crate field",
        nameof(CreateRandomObj) => "ball dropper",
        _ => HitterNames.Words(kind),
    };

    /// <summary>What the dropper's balls are called when one lands on a car.</summary>
    public const string DropBallTitle = "falling ball";

    /// <summary>
    /// The labels are class names, matched exactly and with case, so renaming a component class
    /// changes which strings in the data file are accepted. A new kind needs a case here and an
    /// entry in Kinds; without an arm in Title it is named by HitterNames.Words.
    /// </summary>
    private static SceneObject? BuildKind(PropSpec s, Transform? parent)
    {
        switch (s.Kind)
        {
            case nameof(box_out): return LaunchPad(s, parent);
            case nameof(SpingBox): return SpringBox(s, parent);
            case nameof(BarrierOpeningScript): return Barrier(s, parent);
            case nameof(DelayedMoveBox): return Crates(s, parent);
            case nameof(BrickBreak): return BrickWall(s, parent);
            case nameof(Spinner): return SpinnerProp(s, parent);
            case nameof(HammerRotation): return Hammer(s, parent);
            case nameof(FanRotation): return Fan(s, parent);
            case nameof(WallsCollide): return SlidingWall(s, parent);
            case nameof(Ballz): return ThrustBall(s, parent);
            case nameof(SphereBall): return VanishingBall(s, parent);
            case nameof(Gravitytest): return Gravity(s, parent);
            case nameof(RandomLevel): return RandomField(s, parent);
            case nameof(CreateRandomObj): return Spawner(s, parent);
            default:
                Log.Warning($"props: unknown kind '{s.Kind}'; skipped");
                return null;
        }
    }

    // ---- traps ----

    private static SceneObject LaunchPad(PropSpec s, Transform? parent)
    {
        // The holder stays on the ground with the black surround, while the pad below it carries
        // the body, trigger, plate and script, so they all move as one.
        var holder = Holder("LaunchPad", s, parent);
        Deco(holder.Transform, new Vector3(0f, 0.015f, 0f), new Vector3(3.8f, 0.03f, 3.8f), Black, 0.02f);
        var pad = new SceneObject("Pad", holder.Transform);
        pad.Transform.LocalPosition = new Vector3(0f, box_out.BottomY, 0f);
        pad.AddComponent<RigidBody>().IsKinematic = true;
        var volume = pad.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(3f, 1.4f, 3f);
        // Relative to the pad, the trigger spans 0.1 to 1.5 in height: it starts just under the
        // plate's top face at 0.15 and reaches up over a car standing on it.
        volume.Center = new Vector3(0f, 0.8f, 0f);
        var plate = Solid(pad.Transform, ArenaBuilder.ArenaName, Vector3.Zero, new Vector3(3f, 0.3f, 3f), Hazard, 0.06f);
        // black chevrons on the yellow plate, pointing up the kick
        for (int i = 0; i < 3; i++)
        {
            // The plate is 0.3 thick, so its top is at 0.15. A strip 0.01 thick centred at 0.152
            // shows 0.007 above it, which keeps the two faces from flickering into each other.
            Deco(plate.Transform, new Vector3(-0.9f + i * 0.9f, 0.152f, 0f), new Vector3(0.3f, 0.01f, 2.6f), Black, 0.01f);
        }
        var b = pad.AddComponent<box_out>();
        b.launchSpeed = s.Speed ?? 3f;
        b.compressSpeed = 0.8f;
        b.frequency = s.Delay ?? 2.5f;
        b.force_ = new Vector3(0f, s.Force ?? 5f, 0f);
        b.forceMode = ForceMode.VelocityChange;
        return holder;
    }

    /// <summary>
    /// The box has a trigger and no solid collider, so a car drives through it, not up against it.
    /// The trigger spans 0 to 1.6 in height and sits on the same object as the SpingBox script.
    /// </summary>
    private static SceneObject SpringBox(PropSpec s, Transform? parent)
    {
        var holder = Holder(ArenaBuilder.ArenaName, s, parent);
        holder.Name = "SpringBox";
        var volume = holder.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(3.2f, 1.6f, 3.2f);
        volume.Center = new Vector3(0f, 0.8f, 0f);
        Deco(holder.Transform, new Vector3(0f, 0.03f, 0f), new Vector3(3.2f, 0.06f, 3.2f), Blue, 0.03f);
        // white arrows along the box's right-hand side: the way it throws you
        for (int i = 0; i < 3; i++)
        {
            float x = -0.9f + i * 0.9f;
            foreach (float side in new[] { -1f, 1f })
            {
                // Two bars make one arrow. Each is 0.9 long, set 0.35 to its side and turned 0.75
                // rad (about 43 degrees) in opposite directions, so the inner ends nearly meet on
                // the centre line.
                var arrow = Deco(holder.Transform, new Vector3(x, 0.065f, side * 0.35f), new Vector3(0.18f, 0.01f, 0.9f), White, 0.01f);
                arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, side * 0.75f);
            }
        }
        var spring = holder.AddComponent<SpingBox>();
        spring.force_ = s.Force ?? 9f;
        spring.forceMode = ForceMode.VelocityChange;
        return holder;
    }

    private static SceneObject Barrier(PropSpec s, Transform? parent)
    {
        var holder = Holder("Barrier", s, parent);
        // Only the first number counts here, so a size of one number is enough. SizeOr would not
        // do: it falls back unless there are three.
        float length = s.Size is { Length: >= 1 } ? s.Size[0] : 7f;
        var volume = holder.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(length + 10f, 3f, 14f);
        // Centred on the closed arm, which runs from -0.5 to length - 0.5. With a length of 7 the
        // trigger is 17 wide and covers x from -5.5 to 11.5, 5 beyond either end of the arm.
        volume.Center = new Vector3(length * 0.5f - 0.5f, 1.5f, 0f);
        Solid(holder.Transform, ArenaBuilder.ArenaName, new Vector3(-0.5f, 0.6f, 0f), new Vector3(0.6f, 1.2f, 0.6f), Steel, 0.08f);
        // The rest post for the arm's tip. With a length of 7 its near face is at 6.625 and the
        // arm ends at 6.5, so the arm passes it with 0.125 to spare.
        Solid(holder.Transform, ArenaBuilder.ArenaName, new Vector3(length - 0.2f, 0.45f, 0f), new Vector3(0.35f, 0.9f, 0.35f), Steel, 0.06f);
        var pivot = new SceneObject("Pivot", holder.Transform);
        pivot.Transform.LocalPosition = new Vector3(-0.5f, 1.05f, 0f);
        pivot.AddComponent<RigidBody>().IsKinematic = true;
        // The box is offset by half its length from the pivot, so the arm turns about its end, not
        // its middle. The kinematic body sits on the pivot and the script turns that same
        // transform.
        var arm = Solid(pivot.Transform, ArenaBuilder.ArenaName, new Vector3(length * 0.5f, 0f, 0f), new Vector3(length, 0.22f, 0.22f), Red, 0.05f);
        for (int i = 0; i < (int)(length / 1.4f); i++)
        {
            // Stripes are 1.4 apart from 0.7 in: a length of 7 gives 5, at -2.8, -1.4, 0, 1.4 and
            // 2.8. They are 0.01 thicker than the arm, so they show on each of its long faces.
            Deco(arm.Transform, new Vector3(-length * 0.5f + 0.7f + i * 1.4f, 0f, 0f), new Vector3(0.5f, 0.23f, 0.23f), White, 0.05f);
        }
        var b = holder.AddComponent<BarrierOpeningScript>();
        b.barrierPivot = pivot.Transform;
        b.zAxis = true;
        b.rotationSpeed = s.Speed ?? 70f;
        b.minAngel = s.Min ?? 0f;
        b.maxAngel = s.Max ?? 80f;
        b.isReverse = s.Reverse ?? false;
        return holder;
    }

    /// <summary>
    /// Two layers, the upper one crate shorter and so shifted by half a step onto the joints below.
    /// A count of 3 gives 5 crates: x -1.44, 0 and 1.44 at height 0.7, then -0.72 and 0.72 at 2.12.
    /// A count of 1 leaves the upper layer empty.
    /// </summary>
    private static SceneObject Crates(PropSpec s, Transform? parent)
    {
        var holder = Holder("Crates", s, parent);
        int count = Math.Clamp(s.Count ?? 3, 1, 12);
        const float size = 1.4f;
        for (int layer = 0; layer < 2; layer++)
        {
            int n = count - layer;
            for (int i = 0; i < n; i++)
            {
                float x = (i - (n - 1) * 0.5f) * (size + 0.04f);
                CrateBox(holder.Transform, new Vector3(x, size * 0.5f + layer * (size + 0.02f), 0f), size);
            }
        }
        return holder;
    }

    /// <summary>
    /// Pass dropping as false when something else decides which crates drop: RandomLevel adds
    /// DelayedMoveBox itself to the crates it keeps. The dark band is 1% wider than the crate so
    /// that it shows on the sides, and it has no collider.
    /// </summary>
    internal static SceneObject CrateBox(Transform parent, Vector3 at, float size, bool dropping = true)
    {
        var c = Solid(parent, "Crate", at, new Vector3(size, size, size), Crate, 0.05f);
        Deco(c.Transform, new Vector3(0f, 0f, 0f), new Vector3(size * 1.01f, size * 0.16f, size * 1.01f), new Color(0.42f, 0.28f, 0.14f), 0.02f);
        if (dropping)
        {
            c.AddComponent<DelayedMoveBox>();
        }
        return c;
    }

    /// <summary>
    /// Four rows alternate between across and across - 1 bricks, so a count of 7 gives 7 + 6 + 7 +
    /// 6 = 26. The lower limit of 2 leaves at least one brick in the short rows. Each brick has its
    /// own kinematic body, trigger and BrickBreak, and one more BrickBreak on the holder knows all
    /// the bodies.
    /// </summary>
    private static SceneObject BrickWall(PropSpec s, Transform? parent)
    {
        var holder = Holder("BrickWall", s, parent);
        int across = Math.Clamp(s.Count ?? 7, 2, 20);
        const int rows = 4;
        var brick = new Vector3(1f, 0.5f, 0.5f);
        var bodies = new List<RigidBody>();
        for (int r = 0; r < rows; r++)
        {
            // every other row is shifted by half a brick, as a wall is laid
            float shift = r % 2 == 0 ? 0f : 0.5f;
            int n = r % 2 == 0 ? across : across - 1;
            for (int i = 0; i < n; i++)
            {
                // The step is 1.02 and both kinds of row are centred on the holder. With 7 across,
                // even rows start at (0 - 3) * 1.02 = -3.06 and odd rows at (0.5 - 3) * 1.02 =
                // -2.55.
                float x = (i + shift - (across - 1) * 0.5f) * (brick.X + 0.02f);
                var b = new SceneObject("Brick", holder.Transform);
                b.Transform.LocalPosition = new Vector3(x, brick.Y * 0.5f + r * (brick.Y + 0.01f), 0f);
                var rb = b.AddComponent<RigidBody>();
                rb.IsKinematic = true;
                rb.Mass = 25f;
                var c = b.AddComponent<BoxCollider>();
                c.Size = brick;
                c.IsTrigger = true;
                // A fixed pattern in place of a random draw, so a wall looks the same each time it
                // is built. The remainder runs from 0 to 4 and the tone from 0.85 to 1: brick 1 of
                // row 0 gives 7 % 5 = 2, a tone of 0.925.
                float tone = 0.85f + 0.15f * ((i * 7 + r * 3) % 5) / 4f;
                AddMesh(b, Shapes.RoundedBox(brick, 0.04f, new Color(Brick.R * tone, Brick.G * tone, Brick.B * tone)), "brick");
                b.AddComponent<BrickBreak>();
                bodies.Add(rb);
            }
        }
        var wall = holder.AddComponent<BrickBreak>();
        // Copied into an array, so this has to come after the loops: bricks added later would not
        // be known to the wall.
        wall.breakableRB = bodies.ToArray();
        wall.parentObj = holder;
        // The points are given in the wall's own space and converted when it breaks, so the flash
        // and sound follow its position and heading at that moment.
        wall.Broken += w =>
        {
            Flash(w.Transform.TransformPoint(new Vector3(0f, 1.2f, -0.8f)), new Color(1f, 0.72f, 0.45f));
            Audio.AudioSource.PlayClipAtPoint(Audio.Synth.Get("bricks"), w.Transform.TransformPoint(new Vector3(0f, 1f, 0f)));
        };
        return holder;
    }

    // ---- moving hazards ----

    private static SceneObject SpinnerProp(PropSpec s, Transform? parent)
    {
        var holder = Holder("SpinnerBase", s, parent);
        // The length of both crossed bars. SizeOr needs three numbers, so a size of one number is
        // passed over and the reach stays 10.
        float reach = s.SizeOr(new Vector3(10f, 0.7f, 0.7f)).X;
        var hub = new SceneObject(ArenaBuilder.ArenaName, holder.Transform);
        AddMesh(hub, Shapes.Cylinder(0.7f, 1.3f, Steel, 20), "spinner hub");
        hub.AddComponent<CapsuleCollider>();
        var cap = hub.GetComponent<CapsuleCollider>()!;
        cap.Radius = 0.7f;
        cap.Height = 1.4f;
        cap.Center = new Vector3(0f, 0.7f, 0f);
        var rotor = new SceneObject("Spinner", holder.Transform);
        rotor.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        rotor.AddComponent<RigidBody>().IsKinematic = true;
        Solid(rotor.Transform, "Spinner", Vector3.Zero, new Vector3(reach, 0.7f, 0.7f), Hazard, 0.12f);
        Solid(rotor.Transform, "Spinner", Vector3.Zero, new Vector3(0.7f, 0.7f, reach), Black, 0.12f);
        var spin = rotor.AddComponent<Spinner>();
        // The layout's speed goes into the rotation as degrees a second about y, and the
        // multiplier below stays 1. Setting both would multiply them in Spinner.Update.
        spin.rotation_ = new Vector3(0f, s.Speed ?? 55f, 0f);
        spin.speed = 1f;
        return holder;
    }

    /// <summary>
    /// The pivot hangs at 5.3 and the head's underside is 4.95 below it, so it clears the ground by
    /// 0.35 at the lowest point. HammerRotation never reverses, so the arm goes full circle; the
    /// crossbeam it passes is decoration without a collider. Changing the height or the head's size
    /// means redoing this sum.
    /// </summary>
    private static SceneObject Hammer(PropSpec s, Transform? parent)
    {
        var holder = Holder("HammerGantry", s, parent);
        const float top = 5.6f;
        foreach (float x in new[] { -4f, 4f })
        {
            Solid(holder.Transform, ArenaBuilder.ArenaName, new Vector3(x, top * 0.5f, 0f), new Vector3(0.6f, top, 0.6f), Steel, 0.08f);
        }
        Deco(holder.Transform, new Vector3(0f, top, 0f), new Vector3(8.6f, 0.6f, 0.6f), Steel, 0.08f);
        var pivot = new SceneObject("Hammer", holder.Transform);
        pivot.Transform.LocalPosition = new Vector3(0f, top - 0.3f, 0f);
        pivot.AddComponent<RigidBody>().IsKinematic = true;
        Solid(pivot.Transform, "Hammer", new Vector3(0f, -2.2f, 0f), new Vector3(0.35f, 4.4f, 0.35f), Black, 0.06f);
        Solid(pivot.Transform, "Hammer", new Vector3(0f, -4.3f, 0f), new Vector3(2.4f, 1.3f, 1.3f), Red, 0.15f);
        pivot.AddComponent<HammerRotation>().speed = s.Speed ?? 100f;
        return holder;
    }

    private static SceneObject Fan(PropSpec s, Transform? parent)
    {
        var holder = Holder("FanStand", s, parent);
        // Also sets the blades' ground clearance: their tips reach 1.7 + 1.4 = 3.1 from the axis,
        // leaving 0.2 below the lowest one.
        const float hub = 3.3f;
        // the stand behind the blades: a car meets the blades first
        Solid(holder.Transform, ArenaBuilder.ArenaName, new Vector3(0f, hub * 0.5f, 0.7f), new Vector3(0.7f, hub, 0.5f), Steel, 0.08f);
        var rotor = new SceneObject("Fan", holder.Transform);
        rotor.Transform.LocalPosition = new Vector3(0f, hub, 0f);
        rotor.AddComponent<RigidBody>().IsKinematic = true;
        Solid(rotor.Transform, "Fan", Vector3.Zero, new Vector3(0.9f, 0.9f, 0.6f), Black, 0.2f);
        for (int i = 0; i < 3; i++)
        {
            var arm = new SceneObject("Blade", rotor.Transform);
            // An empty arm turned by 0, 120 or 240 degrees carries each blade, so the same offset
            // of 1.7 along the arm's own y axis puts all three round the hub.
            arm.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI * 2f / 3f);
            Solid(arm.Transform, "Fan", new Vector3(0f, 1.7f, 0f), new Vector3(0.9f, 2.8f, 0.22f), i == 0 ? Red : White, 0.08f);
        }
        rotor.AddComponent<FanRotation>().speed = s.Speed ?? 110f;
        return holder;
    }

    private static SceneObject SlidingWall(PropSpec s, Transform? parent)
    {
        var holder = Holder("SlidingWallTrack", s, parent);
        var size = s.SizeOr(new Vector3(7f, 2.4f, 1f));
        // Seconds of sliding, not a distance: WallsCollide waits until Min and moves until Max. By
        // default that is 4 - 1.5 = 2.5 s, at speed 2.5 about 6.25 units. The same defaults are
        // written again where the component is set up, so change both together or the rails no
        // longer fit.
        float travel = (s.Max ?? 4f) - (s.Min ?? 1.5f);
        float speed = s.Speed ?? 2.5f;
        // rails showing where the wall runs
        foreach (float x in new[] { -size.X * 0.35f, size.X * 0.35f })
        {
            // The rail runs from the wall's back face at rest to its front face at the far end.
            // With the defaults it is 7.25 long and centred at 3.125, so it covers z from -0.5 to
            // 6.75.
            Deco(holder.Transform, new Vector3(x, 0.02f, travel * speed * 0.5f), new Vector3(0.25f, 0.04f, travel * speed + size.Z), Hazard, 0.01f);
        }
        var wall = new SceneObject("SlidingWall", holder.Transform);
        wall.AddComponent<RigidBody>().IsKinematic = true;
        Solid(wall.Transform, "SlidingWall", new Vector3(0f, size.Y * 0.5f, 0f), size, new Color(0.3f, 0.33f, 0.38f), 0.1f);
        Deco(wall.Transform, new Vector3(0f, size.Y * 0.5f, size.Z * 0.5f + 0.01f), new Vector3(size.X * 0.9f, 0.35f, 0.02f), Hazard, 0.01f);
        var w = wall.AddComponent<WallsCollide>();
        w.minlimit = s.Min ?? 1.5f;
        w.maxlimit = s.Max ?? 4f;
        w.speed = speed;
        return holder;
    }

    /// <summary>
    /// The default thrust is 120 * 9.81 * 0.85, about 1001 against a weight of about 1177 under
    /// ordinary gravity, so the ball stays down but is easily lifted. A Force in the layout
    /// replaces that value outright, so one above the weight makes the ball climb.
    /// </summary>
    private static SceneObject ThrustBall(PropSpec s, Transform? parent)
    {
        float radius = s.Size is { Length: >= 1 } ? s.Size[0] : 1.2f;
        var ball = BallObject("ThrustBall", radius, new Color(0.95f, 0.35f, 0.6f), 120f);
        ball.Transform.SetParent(parent, keepWorldPosition: false);
        // Set after the parent, because it is a position within that parent. Adding the radius
        // lets the layout give the point on the ground that the ball rests on.
        ball.Transform.LocalPosition = s.Position + new Vector3(0f, radius, 0f);
        var rb = ball.GetComponent<RigidBody>()!;
        // it must not roll: its thrust turns with it, and a rolled-over ball would rocket off sideways
        rb.AngularDrag = 2f;
        rb.MaxAngularVelocity = 0.05f;
        // most of its weight held up: a floaty ball that sails when rammed
        ball.AddComponent<Ballz>().thrust = s.Force ?? rb.Mass * 9.81f * 0.85f;
        return ball;
    }

    /// <summary>
    /// Built here and not through BallObject, which would add a rigid body: this ball has only a
    /// collider and stays where it is put until SphereBall removes it.
    /// </summary>
    private static SceneObject VanishingBall(PropSpec s, Transform? parent)
    {
        float radius = s.Size is { Length: >= 1 } ? s.Size[0] : 0.9f;
        var ball = parent == null ? new SceneObject("VanishingBall") : new SceneObject("VanishingBall", parent);
        ball.Transform.LocalPosition = s.Position + new Vector3(0f, radius, 0f);
        var r = ball.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Sphere(radius, 20, 14, "vanishing ball");
        r.Material = new Material(new Color(0.3f, 0.85f, 0.45f), "ball") { Shininess = 0.5f };
        ball.AddComponent<SphereCollider>().Radius = radius;
        ball.AddComponent<SphereBall>().destoryDistance = s.Distance ?? 8f;
        return ball;
    }

    /// <summary>
    /// An object with nothing to see or hit. Its effect is on the whole physics world, wherever it
    /// stands, so the position in the layout does not limit it.
    /// </summary>
    private static SceneObject Gravity(PropSpec s, Transform? parent)
    {
        var o = Holder("GravityOverride", s, parent);
        o.AddComponent<Gravitytest>().check = s.Check ?? false;
        return o;
    }

    /// <summary>
    /// A count of n gives n by n crates, 16 by default and 100 at most. They are 1.3 wide and 1.5
    /// apart, so for 4 the centres run from -2.25 to 2.25 on a base 6.6 wide. The draw is made in
    /// RandomLevel.Start from the colliders it then finds under the holder.
    /// </summary>
    private static SceneObject RandomField(PropSpec s, Transform? parent)
    {
        var holder = Holder("RandomField", s, parent);
        int n = Math.Clamp(s.Count ?? 4, 1, 10);
        const float size = 1.3f;
        // the field's own base is part of it too, and must survive the draw
        Solid(holder.Transform, ArenaBuilder.ArenaName, new Vector3(0f, 0.05f, 0f), new Vector3(n * 1.5f + 0.6f, 0.1f, n * 1.5f + 0.6f), Steel, 0.02f);
        holder.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        for (int i = 0; i < n; i++)
        {
            for (int k = 0; k < n; k++)
            {
                // The base is 0.1 thick, so a crate's centre is at 0.1 + 0.65 = 0.75.
                CrateBox(holder.Transform, new Vector3((i - (n - 1) * 0.5f) * 1.5f, 0.1f + size * 0.5f, (k - (n - 1) * 0.5f) * 1.5f), size, dropping: false);
            }
        }
        holder.AddComponent<RandomLevel>();
        return holder;
    }

    private static SceneObject Spawner(PropSpec s, Transform? parent)
    {
        var holder = Holder("BallDropper", s, parent);
        var half = s.SizeOr(new Vector3(8f, 2f, 8f)) * 0.5f;
        // Taken from the world position, so the holder must already be placed. The corners are
        // worked out once: moving the holder later does not move the region, and its heading does
        // not turn it. By default balls appear within 4 to each side and 5 to 7 above the holder.
        var centre = holder.Transform.Position + new Vector3(0f, 6f, 0f);
        var spawn = holder.AddComponent<CreateRandomObj>();
        spawn.pos_ = [centre - half, centre + half];
        spawn.delay_ = s.Delay ?? 1.5f;
        spawn.maxCount = s.Count ?? CreateRandomObj.DefaultMaxCount;
        // Without the template this stays null, and CreateRandomObj.Start then warns and spawns
        // nothing; the rest of the scene is unaffected.
        spawn.Obj_ = Resources.HasTemplate(BallTemplate) ? Resources.LoadTemplate(BallTemplate) : null;
        return holder;
    }

    /// <summary>The dropper's copy: a loose ball of light metal.</summary>
    public static SceneObject BuildBall()
    {
        var ball = BallObject("DropBall", 0.6f, new Color(0.9f, 0.5f, 0.12f), 40f);
        ball.AddComponent<Hitter>().title = DropBallTitle;
        return ball;
    }

    /// <summary>
    /// Returns a ball with no parent, at no chosen place, so that the caller decides both. The
    /// colour goes on the material because the sphere mesh is made without one, unlike the boxes in
    /// AddMesh.
    /// </summary>
    private static SceneObject BallObject(string name, float radius, Color color, float mass)
    {
        var ball = new SceneObject(name);
        var r = ball.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Sphere(radius, 24, 16, name);
        r.Material = new Material(color, "ball") { Shininess = 0.6f };
        ball.AddComponent<SphereCollider>().Radius = radius;
        var rb = ball.AddComponent<RigidBody>();
        rb.Mass = mass;
        return ball;
    }

    /// <summary>A short flash of light at a point: a point light with a <see cref="light_delete"/>, gone after a second.</summary>
    public static SceneObject Flash(Vector3 at, Color color)
    {
        var o = new SceneObject("Flash");
        o.Transform.Position = at;
        var light = o.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = color;
        light.Intensity = 2.5f;
        light.Range = 0f;
        light.Shadows = LightShadows.None;
        o.AddComponent<light_delete>().Light = light;
        // A delayed removal: the object returned below is usable for one second only, so callers
        // should not hold on to it.
        SceneObject.Destroy(o, 1f);
        return o;
    }

    // ---- pieces ----

    private static SceneObject Holder(string name, PropSpec s, Transform? parent)
    {
        // With no parent the object stands at the top of the scene, and the local values set below
        // are then world values.
        var o = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        o.Transform.LocalPosition = s.Position;
        o.Transform.LocalRotation = s.Rotation;
        return o;
    }

    /// <summary>A solid rounded box with its collider, on an object of its own.</summary>
    private static SceneObject Solid(Transform parent, string name, Vector3 at, Vector3 size, Color color, float round)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = at;
        AddMesh(o, Shapes.RoundedBox(size, round, color, flatSteps: 1, roundSteps: 2), name);
        // The collider has the full size of the box, without its rounding. No rigid body is added:
        // moving props put their boxes under an object that has a kinematic one.
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    private static SceneObject Deco(Transform parent, Vector3 at, Vector3 size, Color color, float round)
    {
        var o = new SceneObject("Deco", parent);
        o.Transform.LocalPosition = at;
        var r = AddMesh(o, Shapes.RoundedBox(size, round, color, flatSteps: 1, roundSteps: 1), "deco");
        // Goes by height alone: floor markings of 0.01 to 0.06 cast no shadow, while a crate's
        // band (0.16 * 1.4 = 0.224) does.
        r.CastShadows = size.Y > 0.1f;
        return o;
    }

    private static MeshRenderer AddMesh(SceneObject o, MeshBuilder mesh, string name)
    {
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh.Build(name, dynamic: false);
        // White, because the colour is already in the mesh from the shape builder; a tint here
        // would colour it a second time.
        r.Material = new Material(Color.White, name) { Shininess = 0.25f };
        return r;
    }
}
