using Dentwork.Core;
using Dentwork.Game.Content;
using Dentwork.Game.Debug;
using Dentwork.IO;
using Dentwork.Platform.Tests.IO;
using Xunit.Abstractions;

namespace Dentwork.Game.Tests;

/// <summary>Every car of the garage driven once on the proving ground (about a second for all eight).</summary>
public sealed class ProvingGround
{
    public IReadOnlyList<CarFigures> Figures { get; } = CarTrial.MeasureAll();

    public CarFigures Of(string name) => Figures.Single(f => f.Spec.Name == name);
}

/// <summary>
/// What the garage card shows is what the car does: its top speed within a tenth of the rating, and for
/// every pair of cars the one with the longer bar the quicker off the line, the tighter on full lock and
/// the less hurt by the same blow.
/// </summary>
public sealed class CarCardTests(ProvingGround ground, ITestOutputHelper output) : IClassFixture<ProvingGround>
{
    public static TheoryData<string> Cars() => new()
    {
        "Sparrow GT", "Pip", "Bruiser V8", "Interceptor", "Mule 4x4", "Parcel Van", "Hauler", "Shuttle",
    };

    [Theory]
    [MemberData(nameof(Cars))]
    public void The_car_drives_as_its_card_says_against_every_other_car(string name)
    {
        var me = ground.Of(name);
        output.WriteLine($"{name}: top {me.TopSpeed:0.0} of {me.Spec.TopSpeed} m/s, 20 m/s in {me.To20:0.00} s, circle {me.Radius:0.0} m at {me.CircleSpeed:0.0} m/s, a blow takes {me.Hit * 100f:0.0} %");
        Assert.True(CarCardCheck.TopSpeedTrue(me), $"{name} tops out at {me.TopSpeed:0.0} m/s; its card says {me.Spec.TopSpeed} m/s.");
        // the circle is the one the card's speed asks for, not a slower one the car fell to
        Assert.InRange(me.CircleSpeed, CarTrial.CircleSpeed - 0.5f, CarTrial.CircleSpeed + 0.5f);
        var mine = CarCardCheck.PairFaults(ground.Figures).Where(f => f.StartsWith(name + " ", StringComparison.Ordinal)).ToList();
        Assert.True(mine.Count == 0, string.Join("\n", mine));
    }

    [Fact]
    public void The_free_car_is_an_all_rounder_and_every_car_for_sale_beats_it_at_something()
    {
        var cars = ground.Figures.Select(f => f.Spec).ToList();
        var free = cars.Single(c => c.Price == 0 && c.GemPrice == 0);
        static float[] Bars(CarSpec c) => new[] { c.TopSpeed, c.Acceleration, c.Handling, c.Strength };
        var bars = Bars(free);
        for (int i = 0; i < bars.Length; i++)
        {
            // never the best on a bar, nor the worst: the middle of the garage
            Assert.Contains(cars, c => Bars(c)[i] > bars[i]);
            Assert.Contains(cars, c => Bars(c)[i] < bars[i]);
        }
        foreach (var c in cars.Where(c => c != free))
        {
            var b = Bars(c);
            Assert.True(Enumerable.Range(0, b.Length).Any(i => b[i] > bars[i]), $"{c.Name} costs money but is no better than the free {free.Name} at anything.");
        }
    }
}

/// <summary>The data file of the cars' physics: refused when damaged, naming the section and the field.</summary>
public sealed class CarTuningFileTests
{
    private static string Shipped => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "data", CarTuningFile.FileName));

    [Theory]
    [InlineData("\"sideGrip\": { \"base\": 0.95, \"perPoint\": 0.1 }", "\"sideGrip\": { \"base\": 0.95, \"perPoint\": 0.5 }", "handling, field \"sideGrip at a rating of 10\"", "5.95 is outside")]
    [InlineData("\"sideGrip\": { \"base\": 0.95, \"perPoint\": 0.1 }", "\"sideGrip\": { \"base\": 0.95, \"perPoint\": 0.1 }, \"sideGirp\": 2", "sideGirp", "not valid JSON")]
    [InlineData("\"launchTime\": { \"base\": 6.458333, \"perPoint\": -0.416667 }", "\"launchTime\": { \"base\": 2, \"perPoint\": 0.3 }", "acceleration, field \"launchTime\"", "must not take longer")]
    [InlineData("\"intake\": { \"base\": 0.005, \"perPoint\": 0.06 }", "\"intake\": { \"base\": 0, \"perPoint\": 0.06 }", "strength, field \"intake at a rating of 0\"", "outside")]
    [InlineData("\"leastAirDrag\": 0.3", "\"leastAirDrag\": 5", "speed, field \"leastAirDrag\"", "outside")]
    [InlineData("\"airDrag\": 1.3,", "\"airDrag\": \"high\",", "airDrag", "not valid JSON")]
    public void A_damaged_tuning_names_the_section_and_the_field(string shipped, string damaged, string says, string alsoSays)
    {
        Assert.Contains(shipped, Shipped);
        var e = Assert.Throws<DataFileException>(() => CarTuningFile.Parse(Shipped.Replace(shipped, damaged)));
        Assert.StartsWith("data file carphysics.json", e.Message);
        Assert.Contains(says, e.Message);
        Assert.Contains(alsoSays, e.Message);
    }

    [Fact]
    public void A_damaged_tuning_stops_the_start_before_any_car_is_built()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(CarTuningFile.FileName), Shipped.Replace("\"steerRate\": { \"base\": 3,", "\"steerRate\": { \"base\": -3,"));
        using var engine = new Engine(new EngineOptions { RethrowErrors = true });
        Resources.AddDataRoot(dir.Path);
        var refused = Assert.IsType<DataFileException>(Record.Exception(() => GameBoot.Wire(engine)));
        Assert.Contains("carphysics.json, handling, field \"steerRate at a rating of 0\"", refused.Message);
    }
}
