using System.Numerics;
using Dentwork.Cameras;
using Dentwork.Core;
using Dentwork.Game.Content;
using Dentwork.Game.Props;
using Dentwork.Graphics;
using Dentwork.Vehicles;
using Color = Dentwork.Graphics.Color;

namespace Dentwork.Game.Match;

/// <summary>
/// The two grounds besides the concrete bowl: a walled football pitch (long, flat, goals to ram cars
/// into) and a sunken pit whose ramps climb to a rim, so cars fall back into the fight. Every object that
/// collides is named "Arena" like the bowl's, so the ground itself costs no health.
/// </summary>
internal static class MatchArenas
{
    /// <summary>
    /// MatchBoot compares both names with ArenaSpec.Name exactly, letter case included, so changing
    /// a name here or in the arena data alone leaves that arena without its builder.
    /// </summary>
    public const string FootballName = "FootBall Ground";
    public const string PitName = "The Pit";

    private static readonly Color Grass = new(0.22f, 0.52f, 0.2f);
    private static readonly Color GrassDark = new(0.18f, 0.45f, 0.17f);
    private static readonly Color Chalk = new(0.95f, 0.95f, 0.92f);
    private static readonly Color Hoarding = new(0.14f, 0.2f, 0.48f);
    private static readonly Color Earth = new(0.45f, 0.33f, 0.22f);
    private static readonly Color Rock = new(0.38f, 0.33f, 0.3f);
    private static readonly Color Rust = new(0.6f, 0.3f, 0.14f);

    /// <summary>Where the pit's scrap piles stand, degrees round from +Z: between the spawn points.</summary>
    private static readonly float[] ScrapAngles = { 34.85f, 117.92f, 173.31f, 256.38f, 311.77f };

    /// <summary>How far out the scrap piles stand, as a share of the pit floor's radius: past the spawned cars' noses.</summary>
    private const float ScrapRadiusShare = 0.68f;

    public static IEnumerable<float> BuildFootballGround(ArenaSpec arena)
    {
        Sky(new Color(0.35f, 0.55f, 0.9f), new Color(0.85f, 0.88f, 0.92f), new Color(0.3f, 0.4f, 0.28f));
        var world = new SceneObject(arena.Name).Transform;
        // With a Radius of 50 the pitch reaches 31 to each side in x and 50 to each end in z, so
        // the goals belong at the z ends.
        float halfX = arena.Radius * 0.62f;
        float halfZ = arena.Radius;
        var floor = new SceneObject("Pitch", world).Transform;
        // mown stripes across the pitch
        int stripes = 10;
        for (int i = 0; i < stripes; i++)
        {
            // The near edge of the stripe; half a stripe is added below to get its centre. At
            // Radius 50 each stripe is 10 deep, so the first starts at -50 and is centred on -45.
            float z0 = -halfZ + i * (2f * halfZ / stripes);
            // A block 1 thick centred at -0.5 has its top at y = 0. The sheet laid below the
            // stripes tops out at -0.01, so the two greens do not share a plane where they
            // overlap.
            ArenaBuilder.Block(floor, new Vector3(0f, -0.5f, z0 + halfZ / stripes), Quaternion.Identity, new Vector3(2f * halfX + 12f, 1f, 2f * halfZ / stripes), i % 2 == 0 ? Grass : GrassDark, 0.01f);
        }
        // the grass runs on under the goals to the hoardings: a car shoved past the goal line must land
        // on something, not drop between the pitch and the boards
        ArenaBuilder.Block(floor, new Vector3(0f, -0.51f, 0f), Quaternion.Identity, new Vector3(2f * halfX + 14f, 1f, 2f * halfZ + 14f), GrassDark, 0.01f);
        yield return 0.25f;
        // chalk: touch lines, halfway line, centre circle, boxes (looks only)
        Line(floor, new Vector3(0f, 0.02f, 0f), new Vector3(2f * halfX, 0.02f, 0.25f));
        foreach (float s in new[] { -1f, 1f })
        {
            Line(floor, new Vector3(s * halfX, 0.02f, 0f), new Vector3(0.25f, 0.02f, 2f * halfZ));
            Line(floor, new Vector3(0f, 0.02f, s * (halfZ - 0.1f)), new Vector3(2f * halfX, 0.02f, 0.25f));
            // The front of the box lies 9 inside the goal line and is 20 wide; its side lines are
            // 9 long and centred 4.5 inside, so they meet it at x = -10 and x = 10.
            Line(floor, new Vector3(0f, 0.02f, s * (halfZ - 9f)), new Vector3(20f, 0.02f, 0.25f));
            Line(floor, new Vector3(-10f, 0.02f, s * (halfZ - 4.5f)), new Vector3(0.25f, 0.02f, 9f));
            Line(floor, new Vector3(10f, 0.02f, s * (halfZ - 4.5f)), new Vector3(0.25f, 0.02f, 9f));
        }
        for (int i = 0; i < 24; i++)
        {
            float a = i / 24f * MathF.PI * 2f;
            Line(floor, new Vector3(MathF.Sin(a) * 7f, 0.02f, MathF.Cos(a) * 7f), new Vector3(1.9f, 0.02f, 0.25f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a + MathF.PI / 2f));
        }
        yield return 0.45f;
        // hoardings all round, goals in the ends
        var walls = new SceneObject("Hoardings", world).Transform;
        float h = arena.WallHeight;
        foreach (float s in new[] { -1f, 1f })
        {
            // The board is 1.2 thick and centred 6.6 out, which puts its inner face 6 beyond the
            // touch line, just where the stripes end.
            ArenaBuilder.Block(walls, new Vector3(s * (halfX + 6.6f), h / 2f, 0f), Quaternion.Identity, new Vector3(1.2f, h, 2f * halfZ + 14f), Hoarding, 0.1f);
            ArenaBuilder.Block(walls, new Vector3(0f, h / 2f, s * (halfZ + 6.6f)), Quaternion.Identity, new Vector3(2f * halfX + 14f, h, 1.2f), Hoarding, 0.1f);
            // Half the fence height above the top of the boards, so the fence stands on them
            // without a gap.
            float fy = h + ArenaBuilder.FenceHeight * 0.5f;
            ArenaBuilder.Fence(walls, new Vector3(s * (halfX + 6.6f), fy, 0f), Quaternion.Identity, new Vector3(1.2f, ArenaBuilder.FenceHeight, 2f * halfZ + 14f));
            ArenaBuilder.Fence(walls, new Vector3(0f, fy, s * (halfZ + 6.6f)), Quaternion.Identity, new Vector3(2f * halfX + 14f, ArenaBuilder.FenceHeight, 1.2f));
            // The posts stand 1.5 behind the goal line and the net 4 behind it, which leaves 2
            // between the net and the boards.
            Goal(walls, s * (halfZ + 1.5f), s);
            // a low stand behind each touch line
            for (int k = 0; k < 3; k++)
            {
                // Each step goes 2.2 further out and 1.2 higher. The nearest edge is 7.9 beyond
                // the touch line, clear of the boards' outer face at 7.2, so the steps need no
                // collision.
                ArenaBuilder.Block(walls, new Vector3(s * (halfX + 9f + k * 2.2f), h + 0.6f + k * 1.2f, 0f), Quaternion.Identity, new Vector3(2.2f, 1.2f, 2f * halfZ), k % 2 == 0 ? new Color(0.7f, 0.15f, 0.12f) : new Color(0.85f, 0.85f, 0.85f), 0.1f, collide: false);
            }
        }
        Sun(world, 40f);
        yield return 0.7f;
        Stage(arena);
        yield return 1f;
    }

    public static IEnumerable<float> BuildPit(ArenaSpec arena)
    {
        Sky(new Color(0.55f, 0.45f, 0.38f), new Color(0.9f, 0.75f, 0.55f), new Color(0.35f, 0.27f, 0.2f));
        var world = new SceneObject(arena.Name).Transform;
        float r = arena.Radius;
        float inner = r * 0.55f;
        const float depth = 3f;
        // the pit floor sits below the rim; the rim is a ring of blocks
        ArenaBuilder.Block(world, new Vector3(0f, -0.5f, 0f), Quaternion.Identity, new Vector3(2f * inner + 4f, 1f, 2f * inner + 4f), Earth, 0.02f);
        yield return 0.2f;
        const int sides = 8;
        float slope = MathF.Atan2(depth, r - inner);
        float rampLen = MathF.Sqrt(depth * depth + (r - inner) * (r - inner));
        for (int i = 0; i < sides; i++)
        {
            float a = (i + 0.5f) / sides * MathF.PI * 2f;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
            float width = 2f * r * MathF.Tan(MathF.PI / sides) * 0.98f;
            if (i % 2 == 0)
            {
                // a ramp up to the rim
                var rot = yaw * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -slope);
                var centre = dir * ((inner + r) * 0.5f) + new Vector3(0f, depth * 0.5f - 0.25f, 0f);
                ArenaBuilder.Block(world, centre, rot, new Vector3(width * 0.75f, 0.5f, rampLen + 0.5f), i % 4 == 0 ? Rust : Rock, 0.08f);
            }
            else
            {
                // a sheer face of rock between the ramps
                ArenaBuilder.Block(world, dir * (inner + 2f) + new Vector3(0f, depth * 0.5f, 0f), yaw, new Vector3(width * 0.72f, depth, 4f), Rock, 0.15f);
            }
            // the rim road and the outer wall
            ArenaBuilder.Block(world, dir * (r + 4f) + new Vector3(0f, depth - 0.5f, 0f), yaw, new Vector3(width + 6f, 1f, 8f), Earth, 0.05f);
            ArenaBuilder.Block(world, dir * (r + 8.6f) + new Vector3(0f, depth + arena.WallHeight * 0.5f, 0f), yaw, new Vector3(width + 8f, arena.WallHeight, 1.2f), i % 2 == 0 ? Rust : Rock, 0.1f);
            ArenaBuilder.Fence(world, dir * (r + 8.6f) + new Vector3(0f, depth + arena.WallHeight + ArenaBuilder.FenceHeight * 0.5f, 0f), yaw, new Vector3(width + 8f, ArenaBuilder.FenceHeight, 1.2f));
        }
        yield return 0.55f;
        // scrap piles in the pit to hide behind, each in a gap of the ring of spawn points (the arena's
        // data) and long side out, so no car, not even the bus, starts on one and is tipped over
        var props = new SceneObject("Scrap", world).Transform;
        for (int i = 0; i < ScrapAngles.Length; i++)
        {
            float a = ScrapAngles[i] * MathX.Deg2Rad;
            var at = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * (inner * ScrapRadiusShare);
            ArenaBuilder.Block(props, at + new Vector3(0f, 0.6f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a - MathF.PI * 0.5f), new Vector3(2.4f, 1.2f, 1.6f), i % 2 == 0 ? Rust : new Color(0.3f, 0.32f, 0.36f), 0.1f);
        }
        Sun(world, 25f);
        yield return 0.75f;
        Stage(arena);
        yield return 1f;
    }

    /// <summary>
    /// Chalk is 0.02 thick and drawn at y = 0.02, so it lies from 0.01 to 0.03 above the grass;
    /// without collision it cannot jolt a wheel. A null rot means no turn, as Quaternion.Identity
    /// cannot be a default argument.
    /// </summary>
    private static void Line(Transform parent, Vector3 at, Vector3 size, Quaternion? rot = null) =>
        ArenaBuilder.Block(parent, at, rot ?? Quaternion.Identity, size, Chalk, 0.005f, collide: false);

    /// <summary>
    /// z is the plane of the posts and side is -1 or 1, pointing away from the pitch, so the net
    /// lands behind the posts at either end.
    /// </summary>
    private static void Goal(Transform parent, float z, float side)
    {
        const float width = 12f;
        const float height = 2.6f;
        ArenaBuilder.Block(parent, new Vector3(-width / 2f, height / 2f, z), Quaternion.Identity, new Vector3(0.3f, height, 0.3f), Chalk, 0.1f);
        ArenaBuilder.Block(parent, new Vector3(width / 2f, height / 2f, z), Quaternion.Identity, new Vector3(0.3f, height, 0.3f), Chalk, 0.1f);
        // The extra 0.3 is one post's thickness, which brings the ends of the bar flush with the
        // outer faces of the posts.
        ArenaBuilder.Block(parent, new Vector3(0f, height, z), Quaternion.Identity, new Vector3(width + 0.3f, 0.3f, 0.3f), Chalk, 0.1f);
        ArenaBuilder.Block(parent, new Vector3(0f, height * 0.5f, z + side * 2.5f), Quaternion.Identity, new Vector3(width, height, 0.1f), new Color(0.85f, 0.85f, 0.85f, 0.6f), 0.01f, collide: false);
    }

    private static void Sky(Color top, Color horizon, Color ground)
    {
        // Graphics is spelled out because Sky alone means this method here. Ambient is the same
        // for both grounds; the other three colours come from the caller.
        var sky = Graphics.Sky.Settings;
        sky.Top = top;
        sky.Horizon = horizon;
        sky.Ground = ground;
        sky.Ambient = new Color(0.4f, 0.41f, 0.45f);
    }

    private static void Sun(Transform world, float yawDegrees)
    {
        var sun = new SceneObject("Sun", world);
        // A directional light depends on its rotation, not its place, so no position is set. The
        // angles are turned into radians, which System.Numerics expects.
        sun.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(yawDegrees * MathX.Deg2Rad, 50f * MathX.Deg2Rad, 0f);
        var l = sun.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Color = new Color(1f, 0.95f, 0.86f);
        l.Intensity = 1.1f;
        l.Shadows = LightShadows.Soft;
        l.ShadowStrength = 0.7f;
    }

    // spawn points, the camera and the player's spawner as the first arena has them; the match hangs on them
    private static void Stage(ArenaSpec arena) => ArenaBuilder.BuildSpawns(arena, ContentRegistry.CarTemplates);
}
