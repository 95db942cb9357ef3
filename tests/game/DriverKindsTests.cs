/*
 * Checks computer drivers from the data file to the car that drives by it. The parsing tests feed
 * DriverCatalog either the shipped drivers.json or a short damaged text, and look at the kinds or
 * at the error message. The match tests put parsed kinds and tuning into ContentHooks first, run a
 * MatchFixture to the fight, and only then read each car's AiFollower. The last test builds one
 * car without a match and steps the engine by hand to see the label over it.
 */
using Dentwork.Game.Content;
using Dentwork.Game.Damage;
using Dentwork.Vehicles;

namespace Dentwork.Game.Tests;

/// <summary>The kinds of computer driver: the data file, the mix by difficulty and the name over the bar.</summary>
public class DriverKindsTests
{
    /// <summary>
    /// Reads the copy of the file beside the test assembly, so the content folder has to be part of
    /// the test build's output. Each call parses again, and no list is shared between tests.
    /// </summary>
    private static IReadOnlyList<DriverKind> Shipped() =>
        DriverCatalog.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "data", "drivers.json")));

    [Fact]
    public void The_shipped_file_holds_a_charger_a_bully_and_a_survivor_that_fight_differently()
    {
        // ToDictionary throws on a repeated name, so two kinds called the same would end the test
        // here.
        var kinds = Shipped().ToDictionary(k => k.Name);
        Assert.True(kinds.ContainsKey("Charger") && kinds.ContainsKey("Bully") && kinds.ContainsKey("Survivor"), string.Join(", ", kinds.Keys));
        Assert.True(kinds["Charger"].RunUp > kinds["Bully"].RunUp, "A charger takes the longer run-up.");
        Assert.True(kinds["Bully"].Opportunist > 0f && kinds["Charger"].Opportunist == 0f, "Only the bully breaks off for a weaker car.");
        Assert.True(kinds["Survivor"].HoldOff > 0f && kinds["Charger"].HoldOff == 0f, "Only the survivor waits.");
    }

    [Fact]
    public void Harder_matches_draw_more_chargers_and_fewer_survivors()
    {
        var kinds = Shipped();
        // Measures how often a kind is drawn by sweeping the roll evenly instead of using random
        // numbers, so the result is the same on every run and fine to a thousandth.
        float Share(string name, int difficulty)
        {
            int n = 0;
            for (int i = 0; i < 1000; i++)
            {
                // The roll is the middle of each of 1000 equal slots, from 0.0005 to 0.9995, so it
                // never lands on exactly 0 or 1.
                n += DriverCatalog.Draw(kinds, difficulty, (i + 0.5f) / 1000f).Name == name ? 1 : 0;
            }
            return n / 1000f;
        }
        Assert.True(Share("Charger", 2) > Share("Charger", 0), "A hard match should have more chargers than an easy one.");
        Assert.True(Share("Survivor", 2) < Share("Survivor", 0), "A hard match should have fewer survivors than an easy one.");
        // a difficulty past the listed shares uses the last ones
        Assert.Equal(Share("Charger", 2), Share("Charger", 9));
    }

    /// <summary>
    /// The inside of one valid kind, without its braces, so that a case can append a property. A
    /// case such as weakSide 2 repeats a name already given here, and expects the later value to be
    /// the one that is checked.
    /// </summary>
    private const string Kind = "\"name\": \"Rammer\", \"runUp\": 12, \"boostFrom\": 30, \"followThrough\": 0.3, \"weakSide\": 0.5, \"opportunist\": 0, \"holdOff\": 0, \"strikeBelow\": 0, \"patience\": 0, \"share\": [1]";

    /// <summary>
    /// Kinds and difficulties are counted from 1 in the messages: the second entry is "kind 2", and
    /// the first share column is "difficulty 1".
    /// </summary>
    [Theory]
    [InlineData("{ \"kinds\": [] }", "field \"kinds\"", "no kinds")]
    [InlineData("{ \"kinds\": [ { " + Kind + " }, { " + Kind + " } ] }", "kind 2 \"Rammer\"", "another kind has this name")]
    [InlineData("{ \"kinds\": [ { " + Kind + ", \"weakSide\": 2 } ] }", "field \"weakSide\"", "outside 0 to 1")]
    [InlineData("{ \"kinds\": [ { " + Kind + ", \"runUp\": \"far\" } ] }", "", "")]
    [InlineData("{ \"kinds\": [ { " + Kind + ", \"holdOff\": 10 } ] }", "field \"patience\"", "needs a patience")]
    [InlineData("{ \"kinds\": [ { " + Kind + ", \"share\": [0] } ] }", "difficulty 1", "no kind has a share")]
    [InlineData("{ \"kinds\": [ { " + Kind + ", \"share\": [] } ] }", "field \"share\"", "lists no share")]
    public void A_damaged_driver_file_names_the_kind_and_the_field(string text, string says, string alsoSays) =>
        AssertNamed(() => DriverCatalog.Parse(text), says, alsoSays);

    /// <summary>
    /// Takes the parse as a function because it has to run inside Assert.Throws. That call wants
    /// exactly DataFileException, so a raw JSON or format exception escaping from the parser fails
    /// the test.
    /// </summary>
    private static void AssertNamed(Func<object> parse, string says, string alsoSays)
    {
        var e = Assert.Throws<DataFileException>(parse);
        Assert.StartsWith("data file drivers.json", e.Message);
        Assert.Contains(says, e.Message);
        Assert.Contains(alsoSays, e.Message);
    }

    /// <summary>
    /// These texts hold no usable list of kinds, yet the expected errors concern the driving
    /// section alone: ParseDriving has to work without judging the kinds.
    /// </summary>
    [Theory]
    [InlineData("{ \"kinds\": [] }", "field \"driving\"", "missing")]
    [InlineData("{ \"driving\": { \"creepWithin\": 3 } }", "field \"creepWithin\"", "outside 0 to 1")]
    [InlineData("{ \"driving\": { \"runUpTime\": 0 } }", "field \"runUpTime\"", "driving")]
    [InlineData("{ \"driving\": { \"stuckTime\": \"soon\" } }", "", "")]
    public void A_damaged_driving_section_names_the_field(string text, string says, string alsoSays) =>
        AssertNamed(() => DriverCatalog.ParseDriving(text), says, alsoSays);

    [Fact]
    public void Every_follower_of_a_match_drives_by_the_files_shared_numbers()
    {
        using var m = new MatchFixture(3);
        m.Engine.Service<ContentHooks>().Drivers = Shipped();
        // Three numbers are set and the same three are read back from each follower. All are exact
        // in binary, so the tuple can be compared without a tolerance.
        m.Engine.Service<ContentHooks>().Driving = new DriverTuning { RunUpTime = 7.5f, CreepSpeed = 3.25f, SittingDuckReach = 20f };
        m.RunToFight();
        for (int i = 0; i < 3; i++)
        {
            var ai = m.Ai(i).GetComponent<AiFollower>()!;
            Assert.Equal((7.5f, 3.25f, 20f), (ai.runUpTime, ai.creepSpeed, ai.sittingDuckReach));
        }
        // the shipped file carries the numbers the follower has of its own: a car driven outside a match
        // (a test bench, the showroom) drives as one in a match does
        var shipped = DriverCatalog.ParseDriving(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "data", "drivers.json")));
        // Reflection goes through the public properties, so one added to DriverTuning later is
        // compared too: its default and the value parsed from the shipped file must then agree.
        foreach (var p in typeof(DriverTuning).GetProperties())
        {
            Assert.Equal(p.GetValue(new DriverTuning()), p.GetValue(shipped));
        }
    }

    [Fact]
    public void Every_ai_car_of_a_match_gets_a_kind_from_the_file_and_shows_it_with_its_name()
    {
        using var m = new MatchFixture(6);
        m.Engine.Service<ContentHooks>().Drivers = Shipped();
        m.RunToFight();
        var names = Shipped().Select(k => k.Name).ToHashSet();
        for (int i = 0; i < 6; i++)
        {
            // Any kind from the file will do. The mix by difficulty is tested on
            // DriverCatalog.Draw, not here.
            Assert.Contains(m.Ai(i).GetComponent<AiFollower>()!.style.Name, names);
        }
    }

    [Fact]
    public void The_bar_over_a_computer_car_reads_its_drivers_name_and_kind()
    {
        using var engine = new Dentwork.Core.Engine(new Dentwork.Core.EngineOptions { RethrowErrors = true, Seed = 1 });
        // The engine is made current and the content registered before the car is asked for by
        // name.
        engine.MakeCurrent();
        GameBoot.RegisterContent();
        var car = Dentwork.IO.Resources.Instantiate("Bruiser V8", System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        // The bar is looked for among inactive children as well, since it may be hidden before the
        // first frame.
        var bar = car.GetComponentInChildren<ShowAiHealth>(includeInactive: true)!;
        car.Name = "Blitz";
        // From here to the style, the test sets by hand what marks a car as a computer driver's:
        // tag, health flag and kind.
        car.Tag = "AiCar";
        car.GetComponent<VehicleHealth>()!.isAI = true;
        car.GetComponent<AiFollower>()!.style = Shipped().First(k => k.Name == "Bully").Style();
        engine.Frame(1f / 60f);
        Assert.Equal("Blitz (Bully)", bar.nameText!.Value);

        // the match names its cars as the fight starts: the label follows
        car.Name = "Havoc";
        // The label is refreshed by a frame, not by the change of name, so it can be read only
        // after this step.
        engine.Frame(1f / 60f);
        Assert.Equal("Havoc (Bully)", bar.nameText.Value);
    }
}
