/*
 * Checks the content the game ships: the cars as built from their templates, the arenas as loaded
 * scenes, and the JSON data files behind both. The car and arena tests each start their own
 * engine, register the whole game into it and then go through static lookups such as Resources,
 * Scenes and SceneObject, which answer for the current engine. The data file tests need no engine:
 * they hand text straight to the parsers and read the message of the exception. The last class
 * runs two engines in one test to show that wiring is done once per engine and gives the same
 * scenes each time.
 */
using System.Numerics;
using Dentwork.Cameras;
using Dentwork.Core;
using Dentwork.Game.Content;
using Dentwork.Graphics;
using Dentwork.IO;
using Dentwork.Physics;
using Dentwork.Vehicles;

namespace Dentwork.Game.Tests;

/// <summary>
/// Builds real cars from the catalog and measures them. Most tests run once per car name from
/// CarNames, so a car added to cars.json is held to the same rules without a change here.
/// </summary>
public sealed class ContentCarTests : IDisposable
{
    private readonly Engine _engine;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every car name gets a fresh
    /// engine and no dented mesh or spawned object carries over from the case before.
    /// </summary>
    public ContentCarTests()
    {
        _engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        // GameBoot.RegisterContent takes no engine argument, so the new engine has to be the
        // current one before it is called.
        _engine.MakeCurrent();
        // the whole game, so what these tests see never depends on which test class registered first
        GameBoot.RegisterContent();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// xUnit reads this static member without making an instance, so there is no engine or
    /// registered content to ask yet. The names therefore come from the copy of cars.json beside
    /// the test binaries, through the parser alone.
    /// </summary>
    public static TheoryData<string> CarNames()
    {
        var data = new TheoryData<string>();
        foreach (var c in CarCatalog.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "data", "cars.json"))))
        {
            data.Add(c.Name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CarNames))]
    public void Every_car_instantiates_with_its_parts_and_enough_vertices_to_dent(string name)
    {
        var car = Resources.Instantiate(name, new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
        _engine.Frame(1f / 60f);

        Assert.NotNull(car.GetComponent<RigidBody>());
        Assert.NotNull(car.GetComponent<VehicleRoot>());
        Assert.NotNull(car.GetComponent<Motor>());
        Assert.NotNull(car.GetComponent<Transmission>());
        Assert.NotNull(car.GetComponent<AiFollower>());
        Assert.NotNull(car.GetComponent<ChaseCameraSettings>());
        // The property pattern below also fails when the collider itself is null, so a car without
        // one gives the written message and not a null reference.
        var collider = car.GetComponent<MeshCollider>();
        Assert.True(collider is { Convex: true, Mesh: not null }, "The car's body collider should be a convex mesh collider.");
        Assert.Equal(4, car.GetComponentsInChildren<Wheel>().Count);
        Assert.Equal(4, car.GetComponentsInChildren<Suspension>().Count);
        Assert.All(car.GetComponentsInChildren<Suspension>(), s => Assert.Equal(CarParts.SuspensionName, s.Name));
        Assert.All(car.GetComponentsInChildren<Wheel>(), w => Assert.Equal(CarParts.WheelName, w.Name));
        Assert.NotNull(car.Transform.Find(CarParts.DriveForce));
        Assert.NotNull(car.Transform.Find(CarParts.CollisionDetectPoint));
        Assert.NotNull(car.Transform.Find(CarParts.HealthBarAnchor));
        // The lookup is null-tolerant at each step: a missing part, a part without a renderer and
        // a renderer without a mesh all end in null and fail with the part's name.
        foreach (var part in CarParts.Panels.Concat(CarParts.Bumpers).Concat(CarParts.Windows).Concat(CarParts.Lights).Append(CarParts.Body))
        {
            var o = car.Transform.Find(part);
            Assert.True(o?.SceneObject.GetComponent<MeshRenderer>()?.Mesh != null, $"The car '{name}' should have a drawn part '{part}'.");
        }

        var hooks = CarParts.Describe(car);
        // Parts that shatter are left out of the sum, so detailed windows or lamps cannot make up
        // for a body too coarse to dent.
        int deformVerts = hooks.DeformMeshes.Where(r => r.SceneObject.GetComponent<ShatterPart>() == null).Sum(r => r.Mesh!.VertexCount);
        Assert.True(deformVerts >= 2000, $"The car '{name}' has {deformVerts} deformable vertices; dents need at least 2,000.");
        Assert.All(car.GetComponentsInChildren<MeshRenderer>(), r => Assert.InRange(r.Mesh!.VertexCount, 1, 65535));
        Assert.Equal(8, hooks.ShatterParts.Count);
        Assert.Single(hooks.DeformColliders);
        // A renderer listed twice makes the distinct count smaller than the list: 20 entries with
        // one repeated give 19 and fail.
        Assert.Equal(hooks.DeformMeshes.Count, hooks.DeformMeshes.Distinct().Count());
        Assert.True(hooks.DisplaceParts.Count >= 10, "Bumpers, doors, hood, trunk and the four suspensions should all be pushed by crashes.");
        Assert.InRange(hooks.Strength, 0f, 0.99f);
    }

    // what a car may cost the picture at full detail: a base for the wheels, lamps and trims, and so much a
    // metre of body (a bus has more flank to dent than a hatchback). The field of 24 is drawn every frame:
    // a generator change that adds detail where no dent shows must show up here.
    private const int TriangleBase = 8000;
    private const int TrianglesPerMetre = 1200;

    /// <summary>
    /// Adds up the triangles of the whole car and compares them with a budget that grows with its
    /// length.
    /// </summary>
    [Theory]
    [MemberData(nameof(CarNames))]
    public void Every_car_is_drawn_within_its_triangle_budget(string name)
    {
        var car = Resources.Instantiate(name, Vector3.Zero, Quaternion.Identity);
        _engine.Frame(1f / 60f);
        var info = car.GetComponent<CarInfo>()!;
        // The length is the body style's own figure, not one measured off the drawn mesh, so a
        // mesh that grows by mistake cannot raise its own budget.
        float length = Dentwork.Game.Content.Meshes.BodyStyles.For(info.spec.Body).Length;
        // Hidden renderers count too. Triangles holds three indices for each triangle, hence the
        // division by 3.
        var parts = car.GetComponentsInChildren<MeshRenderer>(includeInactive: true)
            .Select(r => (r.SceneObject.Name, Triangles: r.Mesh!.Triangles.Length / 3)).ToList();
        int total = parts.Sum(p => p.Triangles);
        // For a body of 4.25 m this gives 8000 + 1200 * 4.25 = 13,100 triangles; the cast drops
        // any fraction.
        int budget = TriangleBase + (int)(TrianglesPerMetre * length);
        string biggest = string.Join(", ", parts.OrderByDescending(p => p.Triangles).Take(4).Select(p => $"{p.Name} {p.Triangles}"));
        Assert.True(total <= budget, $"The car '{name}' ({length:F1} m) is drawn with {total} triangles, over its budget of {budget} (the most: {biggest}).");
    }

    /// <summary>
    /// Checks both cameras by geometry alone, from the car's vertices and its camera settings;
    /// nothing is rendered.
    /// </summary>
    [Theory]
    [MemberData(nameof(CarNames))]
    public void Every_car_leaves_the_road_ahead_in_the_chase_view_and_its_bonnet_view_outside_the_body(string name)
    {
        var car = Resources.Instantiate(name, Vector3.Zero, Quaternion.Identity);
        _engine.Frame(1f / 60f);
        var cam = car.GetComponent<ChaseCameraSettings>()!;
        // All drawn vertices in world space. The car is spawned unturned at the origin, so Z runs
        // along the car, its largest value is the nose, and the eye below can be placed with plain
        // coordinates.
        var points = car.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.Mesh!.Vertices.Select(v => r.Transform.TransformPoint(v))).ToList();
        float nose = points.Max(p => p.Z);
        float length = nose - points.Min(p => p.Z);

        // the chase camera stands straight behind at its height: the road is seen from where the sight line
        // over the last point of the car that blocks it comes down to the ground
        var eye = new Vector3(0f, cam.height, -cam.distance);
        float roadFrom = nose;
        foreach (var p in points)
        {
            // Only points in front of the eye and clearly below it cast a sight line to the
            // ground. The centimetre of margin keeps the divisor in the next step well away from
            // zero.
            if (p.Y < eye.Y - 0.01f && p.Z > eye.Z)
            {
                // Similar triangles: the line from the eye over the point reaches the ground at
                // this Z. With the eye 2.5 m up and 6 m back, a point 1 m high at Z = 0 gives -6 +
                // 6 * 2.5 / 1.5 = 4, so the road shows from 4 m. Points under the ground are taken
                // as lying on it, and the furthest result wins.
                roadFrom = MathF.Max(roadFrom, eye.Z + (p.Z - eye.Z) * eye.Y / (eye.Y - MathF.Max(p.Y, 0f)));
            }
            else if (p.Y >= eye.Y - 0.01f)
            {
                // A sight line over a point level with the eye or higher never comes down to the
                // road. Once infinite, the value stays so through the later Max calls and the
                // assertion below fails.
                roadFrom = float.PositiveInfinity;
            }
        }
        // The allowance grows with the car: one 4 m long must show the road within 10 m of its
        // nose, one 10 m long within 16 m.
        Assert.True(roadFrom - nose <= length + 6f, $"Behind the {name} the road shows only from {roadFrom - nose:0.0} m ahead of its nose (the car is {length:0.0} m long).");

        // the bonnet view's lens is over the drawn body, not in it, and the car fills at most the lower half
        // of the picture ahead of it (the bonnet, not the road)
        var lens = car.Transform.TransformPoint(cam.bonnet);
        // The lens has to lie between the car's origin and its nose.
        Assert.InRange(lens.Z, 0f, nose);
        foreach (var p in points)
        {
            // The space around the lens: 0.4 m to each side, from 0.1 m behind it to 0.4 m ahead.
            // Body points in there must stay more than 0.1 m below the lens.
            if (MathF.Abs(p.X - lens.X) < 0.4f && p.Z > lens.Z - 0.1f && p.Z < lens.Z + 0.4f)
            {
                Assert.True(p.Y < lens.Y - 0.1f, $"The {name}'s bonnet view sits in its body (a point of it at {p}, the lens at {lens}).");
            }
            // Further ahead the body must stay under a line that falls 7 cm for each metre from
            // the lens, over the car's full width: a point 2 m ahead has to be more than 0.14 m
            // below it.
            if (p.Z > lens.Z + 0.4f)
            {
                Assert.True(p.Y < lens.Y - 0.07f * (p.Z - lens.Z), $"The {name}'s own body at {p} stands in the upper half of its bonnet view (the lens at {lens}).");
            }
        }
    }

    /// <summary>
    /// Dents are written into a car's own vertices, so a mesh shared between two copies would show
    /// one car's damage on the other.
    /// </summary>
    [Fact]
    public void Two_copies_of_a_car_bend_their_own_meshes()
    {
        var a = Resources.Instantiate("Sparrow GT");
        var b = Resources.Instantiate("Sparrow GT");
        var ma = a.Transform.Find(CarParts.Body)!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        var mb = b.Transform.Find(CarParts.Body)!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
        Assert.NotSame(ma, mb);
        // Two different Mesh objects could still share one vertex array, so a vertex of the first
        // is moved and the second is read to see that it did not follow.
        ma.Vertices[0] += Vector3.UnitY;
        Assert.NotEqual(ma.Vertices[0], mb.Vertices[0]);
        Assert.NotSame(a.GetComponent<MeshCollider>()!.Mesh, b.GetComponent<MeshCollider>()!.Mesh);
    }

    [Fact]
    public void The_cars_differ_in_mass_colour_and_size()
    {
        var cars = ContentRegistry.Cars;
        Assert.True(cars.Count >= 8);
        // The distinct count equals the list's length only if no two cars weigh the same. The
        // colours below are put in upper case first, so #ff0000 and #FF0000 count as one colour.
        Assert.Equal(cars.Count, cars.Select(c => c.Mass).Distinct().Count());
        Assert.Equal(cars.Count, cars.Select(c => c.Colour.ToUpperInvariant()).Distinct().Count());
        var lengths = cars.Select(c => CarFactory.MeshesFor(c).Piece(CarParts.Body).Mesh.Bounds.Size.Z).ToList();
        Assert.True(lengths.Max() > lengths.Min() * 2f, "The bus should be well over twice as long as the smallest car.");
    }

    [Theory]
    [MemberData(nameof(CarNames))]
    public void The_collider_is_a_coarse_hull_that_wraps_the_body(string name)
    {
        // The names come from the file and the specs from the registry; First throws if a car in
        // the file was never registered.
        var spec = ContentRegistry.Cars.First(c => c.Name == name);
        var set = CarFactory.MeshesFor(spec);
        var col = set.Collider;
        Assert.InRange(col.VertexCount, 60, 300);
        var body = set.Piece(CarParts.Body).Mesh.Bounds;
        var cb = col.Bounds;
        // the hull may sit a little above the floor and inside the nose, but no more
        Assert.True(cb.Size.X >= body.Size.X * 0.9f && cb.Size.Z >= body.Size.Z * 0.9f,
            $"The collider of '{name}' ({cb.Size}) should cover the body ({body.Size}).");
        Assert.True(cb.Max.Y >= body.Max.Y * 0.9f, $"The collider of '{name}' should reach the roof.");
        Assert.True(cb.Min.Y > 0.05f, $"The collider of '{name}' should stay clear of the ground so the wheels carry the car.");
    }

    /// <summary>
    /// Looks at the first car in the registry only. The mesh's bounds are relative to the pivot, so
    /// a largest Z near 0 means that nothing reaches forward of the hinge, with 2 cm of tolerance.
    /// </summary>
    [Fact]
    public void A_panel_mesh_hangs_on_its_hinge_line()
    {
        var set = CarFactory.MeshesFor(ContentRegistry.Cars[0]);
        var door = set.Piece(CarParts.DoorLeft);
        // the pivot is the front edge: the door's vertices lie behind it
        Assert.True(door.Mesh.Bounds.Max.Z <= 0.02f, "A door's mesh should lie behind its front-edge hinge.");
        Assert.True(door.Pivot.X < 0f, "The left door should sit on the car's left (-X).");
    }

    [Fact]
    public void The_wreck_and_the_listener_templates_carry_their_parts()
    {
        var wreck = Resources.Instantiate(ContentRegistry.WreckTemplate);
        // The exact spelling is pinned, so renaming the template means changing this line as well.
        Assert.Equal("DestoryVehicle", ContentRegistry.WreckTemplate);
        Assert.True(wreck.GetComponent<SphereCollider>() is { IsTrigger: true });
        var effects = wreck.GetComponentsInChildren<ParticleEffect>();
        Assert.Contains(effects, e => e.Preset == ParticlePreset.Smoke);
        Assert.Contains(effects, e => e.Preset == ParticlePreset.Fire);
        var listener = Resources.Instantiate(ContentRegistry.ListenerTemplate);
        Assert.NotNull(listener.GetComponent<Dentwork.Audio.AudioListener>());
    }
}

/// <summary>
/// Loads the Concrete arena as the game does and inspects the scene it builds, then checks the
/// catalogs that Load returns.
/// </summary>
public sealed class ContentArenaTests : IDisposable
{
    private readonly Engine _engine;

    public ContentArenaTests()
    {
        _engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        _engine.MakeCurrent();
        // the whole game, so what these tests see never depends on which test class registered first
        GameBoot.RegisterContent();
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Walks a transform's whole tree depth first, giving the object itself before its children, so
    /// a collider at any depth is found.
    /// </summary>
    private static IEnumerable<SceneObject> All(Transform t)
    {
        yield return t.SceneObject;
        foreach (var c in t.Children)
        {
            foreach (var o in All(c))
            {
                yield return o;
            }
        }
    }

    [Fact]
    public void The_arena_builds_with_spawn_points_a_camera_and_colliders_all_named_Arena()
    {
        var entry = SceneCatalog.Find("Concrete");
        Assert.NotNull(entry);
        Assert.True(Scenes.Load("Concrete"));
        var scene = _engine.ActiveScene;
        Assert.Equal(3, scene.BuildIndex);

        var spawns = SceneObject.Find("SpawnPoints");
        Assert.NotNull(spawns);
        Assert.True(spawns!.Transform.ChildCount >= 12, "The arena should have spawn points for at least twelve cars.");
        foreach (var sp in spawns.Transform.Children)
        {
            // facing inwards: the nose points at the middle more than away from it
            var toCentre = Vector3.Normalize(-sp.Position with { Y = 0f });
            // A dot product above 0.9 lets the nose point up to about 26° away from the middle,
            // height ignored. A spawn point exactly on the middle has no direction to normalise:
            // the result is NaN and the check fails.
            Assert.True(Vector3.Dot(sp.Forward, toCentre) > 0.9f, $"{sp.SceneObject.Name} should face the middle of the bowl.");
        }
        var cam = SceneObject.FindWithTag("MainCamera");
        Assert.Equal("Main Camera", cam?.Name);
        Assert.NotNull(cam!.GetComponent<ChaseCamera>());
        Assert.NotNull(SceneObject.FindObjectOfType<VehicleSpawner>());
        Assert.Contains(SceneObject.FindObjectsOfType<Light>(), l => l.Type == LightType.Directional && l.Shadows != LightShadows.None);

        // the props (spinners, hammers, bricks...) hit for real; the bowl itself never costs health
        var arenaObjects = scene.RootObjects.Where(r => r.GetComponent<VehicleRoot>() == null && r.Name != Dentwork.Game.Props.PropBuilder.RootName).SelectMany(r => All(r.Transform)).ToList();
        var colliderOwners = arenaObjects.Where(o => o.GetComponent<Collider>() != null).ToList();
        // Also guards the next line, since Assert.All passes on an empty list.
        Assert.True(colliderOwners.Count > 20, "The bowl's floor, walls, ramps and props should all collide.");
        Assert.All(colliderOwners, o => Assert.Equal("Arena", o.Name));
    }

    [Fact]
    public void The_arena_fills_with_cars_that_stand_on_the_floor()
    {
        Scenes.Load("Concrete");
        // Two seconds of game time, for the cars to drop from their spawn height and settle on
        // their wheels.
        for (int i = 0; i < 120; i++)
        {
            _engine.Frame(1f / 60f);
        }
        var cars = SceneObject.FindObjectsOfType<VehicleRoot>();
        Assert.NotEmpty(cars);
        Assert.All(cars, c => Assert.True(c.Transform.Position.Y is > -0.3f and < 2f,
            $"{c.Name} should rest on its wheels on the floor, not at height {c.Transform.Position.Y}."));
        // One car with three wheels down is enough here; the height check above is the one that
        // covers every car.
        Assert.Contains(cars, c => c.groundedWheels >= 3);
    }

    [Fact]
    public void The_data_files_parse()
    {
        var arenas = ArenaCatalog.Load();
        // The order counts as well as the numbers: the file has to list the arenas by rising build
        // index.
        Assert.Equal(new[] { 2, 3, 4 }, arenas.Select(a => a.BuildIndex));
        foreach (var arena in arenas)
        {
            Assert.True(arena.SpawnPoints.Count >= 12);
            Assert.True(arena.DriverNames.Count >= arena.SpawnPoints.Count, "There must be a driver name for every computer car.");
            // Strictly more, unlike the names: an arena with 12 spawn points needs at least 12
            // driver names but 13 rewards.
            Assert.True(arena.PlaceRewards.Count > arena.SpawnPoints.Count);
        }
        var cars = CarCatalog.Load();
        Assert.Equal(8, cars.Count);
        Assert.All(cars, c =>
        {
            Assert.False(string.IsNullOrWhiteSpace(c.Name));
            Assert.False(string.IsNullOrWhiteSpace(c.VehicleClass));
            Assert.True(c.Mass > 0f && c.TopSpeed > 0f);
            // Grey is what CarSpec.ParseColour returns for text it cannot read, so a shipped car
            // may not come out in that colour.
            Assert.NotEqual(Color.Gray, c.PaintColor);
        });
    }

    /// <summary>
    /// ParseColour falls back without throwing. The refusal of a colour such as "red" comes from
    /// CarCatalog.Parse, as the damaged car list below shows.
    /// </summary>
    [Fact]
    public void A_colour_that_is_not_hex_draws_grey()
    {
        Assert.Equal(Color.Gray, CarSpec.ParseColour("red"));
    }
}

/// <summary>Damaged data files: each is refused when loaded, naming the file, the entry and the field.</summary>
public sealed class DataFileTests
{
    /// <summary>
    /// The fields of one car without the braces, so a case can append a field again to spoil it:
    /// the later of two equal keys wins, and Car followed by a price of -5 is read as -5. It is a
    /// constant because attribute arguments must be.
    /// </summary>
    private const string Car = "\"name\": \"Pip\", \"body\": \"coupe\", \"price\": 100, \"mass\": 900, \"topSpeed\": 40, \"colour\": \"#FF0000\", \"accent\": \"#000000\"";

    private static string Cars(params string[] cars) => "{ \"cars\": [ " + string.Join(", ", cars) + " ] }";

    /// <summary>
    /// Each case gives the text and two fragments the message must hold. Cars are counted from 1 in
    /// the messages ("car 2" is the second), while JSON paths such as $.cars[0] count from 0.
    /// </summary>
    [Theory]
    [InlineData("{ \"cars\": [ { \"name\": 3 ", "line 1", "$.cars[0].name")]
    [InlineData("not json", "not valid JSON", "")]
    [InlineData("{ \"cars\": [] }", "there are no cars", "cars")]
    [InlineData("{ \"cars\": [ null ] }", "car 1", "is missing")]
    [InlineData("{ \"cars\": [ { " + Car + " }, { " + Car + " } ] }", "car 2 \"Pip\"", "another car has this name")]
    [InlineData("{ \"cars\": [ { \"name\": null, \"body\": \"coupe\" } ] }", "car 1", "field \"name\"")]
    [InlineData("{ \"cars\": [ { " + Car + ", \"price\": -5 } ] }", "field \"price\"", "-5 is outside")]
    [InlineData("{ \"cars\": [ { " + Car + ", \"mass\": 0 } ] }", "field \"mass\"", "outside 100")]
    [InlineData("{ \"cars\": [ { " + Car + ", \"handling\": 11 } ] }", "field \"handling\"", "outside 0 to 10")]
    [InlineData("{ \"cars\": [ { " + Car + ", \"colour\": \"red\" } ] }", "field \"colour\"", "#RRGGBB")]
    public void A_damaged_car_list_names_the_car_and_the_field(string text, string says, string alsoSays)
    {
        // Assert.Throws wants exactly this type, so a bare JSON exception that escapes the parser
        // fails the test too.
        var e = Assert.Throws<DataFileException>(() => CarCatalog.Parse(text));
        Assert.StartsWith("data file cars.json", e.Message);
        Assert.Contains(says, e.Message);
        Assert.Contains(alsoSays, e.Message);
    }

    /// <summary>
    /// One arena's fields, spoiled in the same way as Car. In the first case below only the name is
    /// replaced, so the two arenas still share build index 2 and that is the clash reported.
    /// </summary>
    private const string Arena = "\"name\": \"Yard\", \"buildIndex\": 2, \"radius\": 40, \"spawnPoints\": [ { \"x\": 0, \"y\": 0.3, \"z\": 10, \"yaw\": 180 } ]";

    [Theory]
    [InlineData("{ \"arenas\": [ { " + Arena + " }, { " + Arena + ", \"name\": \"Other\" } ] }", "arena 2 \"Other\"", "another arena has build index 2")]
    [InlineData("{ \"arenas\": [ { " + Arena + ", \"buildIndex\": 1 } ] }", "field \"buildIndex\"", "outside 2")]
    [InlineData("{ \"arenas\": [ { " + Arena + ", \"spawnPoints\": null } ] }", "field \"spawnPoints\"", "is missing")]
    [InlineData("{ \"arenas\": [ { " + Arena + ", \"spawnPoints\": [] } ] }", "field \"spawnPoints\"", "at least one")]
    [InlineData("{ \"arenas\": [ { " + Arena + ", \"spawnPoints\": [ { \"x\": 1e9, \"y\": 0, \"z\": 0, \"yaw\": 0 } ] } ] }", "spawnPoints[0].x", "outside")]
    [InlineData("{ \"arenas\": [ { " + Arena + ", \"playerSpawn\": null } ] }", "field \"playerSpawn\"", "is missing")]
    [InlineData("{ \"arenas\": [ { " + Arena + ", \"placeRewards\": [ 100, -40 ] } ] }", "placeRewards[1]", "-40 is outside")]
    [InlineData("{ \"arenas\": [ { " + Arena + ", \"driverNames\": [ \"Bo\", null ] } ] }", "driverNames[1]", "missing or empty")]
    [InlineData("{ \"arenas\": [ { " + Arena + ", \"radius\": 0 } ] }", "field \"radius\"", "outside 10")]
    public void A_damaged_arena_list_names_the_arena_and_the_field(string text, string says, string alsoSays)
    {
        var e = Assert.Throws<DataFileException>(() => ArenaCatalog.Parse(text));
        Assert.StartsWith("data file arenas.json", e.Message);
        Assert.Contains(says, e.Message);
        Assert.Contains(alsoSays, e.Message);
    }

    /// <summary>
    /// Indices count from 0, so placeFactors[1] is the second factor. A value of the wrong type is
    /// caught while the JSON is read, and still surfaces as a DataFileException that names the
    /// file.
    /// </summary>
    [Theory]
    [InlineData("{ \"placeFactors\": [ 1, -0.5 ] }", "placeFactors[1]")]
    [InlineData("{ \"placeFactors\": [] }", "no place factors")]
    [InlineData("{ \"placeFactors\": [ 1, \"x\" ] }", "not valid JSON")]
    public void A_damaged_reward_table_is_refused(string text, string says)
    {
        var e = Assert.Throws<DataFileException>(() => Match.MatchScene.CheckRewards(text));
        Assert.StartsWith("data file rewards.json", e.Message);
        Assert.Contains(says, e.Message);
    }

    [Fact]
    public void The_shipped_files_pass_their_own_checks()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "content", "data");
        // The count is exact: a ninth car means changing it here and in The_data_files_parse.
        Assert.Equal(8, CarCatalog.Parse(File.ReadAllText(Path.Combine(dir, "cars.json"))).Count);
        Assert.NotEmpty(ArenaCatalog.Parse(File.ReadAllText(Path.Combine(dir, "arenas.json"))));
        Assert.NotEmpty(Match.MatchScene.CheckRewards(File.ReadAllText(Path.Combine(dir, "rewards.json"))));
    }
}

/// <summary>
/// Guards the start-up path itself: wiring must be repeatable on one engine and complete on the
/// next.
/// </summary>
public sealed class WiringOrderTests
{
    [Fact]
    public void The_game_wires_into_each_engine_once_and_every_engine_gets_the_same_content()
    {
        using var first = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        GameBoot.Wire(first);
        // wiring the same engine again changes nothing and raises no duplicate
        GameBoot.Wire(first);
        // Copied to an array now, because SceneCatalog answers for the second engine once that one
        // exists.
        var scenes = SceneCatalog.Entries.Select(e => $"{e.BuildIndex} {e.Name}").ToArray();
        // each step of the car's assembly ran once on a car built after wiring twice
        var car = Resources.Instantiate(ContentRegistry.CarTemplates[0]);
        // Assert.Single fails on none as well as on two, so it catches both a skipped assembly
        // step and one that ran twice.
        Assert.Single(car.GetComponents<Game.Damage.VehicleDamage>());
        Assert.Single(car.GetComponents<Game.Match.CarSettings>());
        Assert.Single(car.GetComponents<Game.Menus.CarSound>());

        using var second = new Engine(new EngineOptions { RethrowErrors = true, Seed = 1 });
        // A new engine starts with no scenes even though the first is still alive, so nothing
        // wired into one leaks into the next.
        Assert.Empty(SceneCatalog.Entries);
        GameBoot.Wire(second);
        Assert.Equal(scenes, SceneCatalog.Entries.Select(e => $"{e.BuildIndex} {e.Name}").ToArray());
        Assert.Single(Resources.Instantiate(ContentRegistry.CarTemplates[0]).GetComponents<Game.Damage.VehicleHealth>());
        // The comparison above would also pass on two empty lists; these named entries rule that
        // out.
        Assert.Contains("2 The Pit", scenes);
        Assert.Contains("3 Concrete", scenes);
    }
}
