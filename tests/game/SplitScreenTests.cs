/*
 * Plays whole split-screen rounds without a window and checks what the scene holds afterwards.
 * Each test builds a Match, whose constructor wires an engine, stores the choices and loads the
 * arena; ToTheFight then steps frames until the cars may move. From there a test holds keys or pad
 * controls through Hands, or reports cars down to the GameManager itself, and steps more frames
 * with Run. Results are read from the seats of the split match, where index 0 is player 1, so
 * player numbers are one more than seat, view and place indices.
 */
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Match;
using Dentwork.Graphics;
using Dentwork.Inputs;
using Dentwork.IO;
using Dentwork.UI;

using Prefs = Dentwork.IO.Prefs;

namespace Dentwork.Game.Tests;

/// <summary>
/// Split-screen matches in Concrete, headless: the players' cars, their views and displays, whose keys
/// reach which car, and the places and the pay once the round is decided.
/// </summary>
public sealed class SplitScreenTests
{
    /// <summary>
    /// One simulated step in seconds. Time passes only when a test steps the engine, so durations
    /// here are counted in frames and do not depend on the speed of the machine.
    /// </summary>
    private const float Frame = 1f / 60f;

    private sealed class Match : IDisposable
    {
        private readonly Engine _engine;
        public readonly ManualInputSource Hands = new();

        /// <summary>
        /// players is the number of seats and cars the number of computer cars on top of them: 4
        /// players and 1 car make a field of five.
        /// </summary>
        public Match(int players, int cars)
        {
            _engine = new Engine(new EngineOptions { Seed = 3, RethrowErrors = true });
            GameBoot.Wire(_engine);
            // The settings, the stored vehicle count, the seats with their devices and the input
            // source are all set before Load at the end, so the arena starts up with them in
            // place.
            _engine.Service<BootSettingsHolder>().Settings = new BootSettings { Headless = true, Cars = cars };
            Prefs.SetInt("TotalVehicles", cars);
            SplitScreen.Choose(players, Enumerable.Range(1, players).Select(PlayerDevices.Default).ToArray());
            Input.Source = Hands;
            var arena = SceneCatalog.Find("Concrete")!;
            SceneLoader.For(_engine).Load(arena, arena.Name);
        }

        /// <summary>
        /// Looked up in the scene on every use, so it works only after the arena is loaded, and a
        /// missing manager fails the test at once.
        /// </summary>
        public GameManager Manager => SceneObject.FindWithTag("GameManager")!.GetComponent<GameManager>()!;

        public SplitMatch Split => Manager.split!;

        public Engine Engine => _engine;

        public void Run(float seconds)
        {
            // Rounds to whole frames, because the float division can land just under the number
            // meant: 1.2 s is 72 frames, and Run(Frame) is exactly one. Less than half a frame
            // runs nothing.
            for (int i = 0, n = (int)MathF.Round(seconds / Frame); i < n; i++)
            {
                _engine.Frame(Frame);
            }
        }

        /// <summary>Runs until the countdown is over and the motors are on.</summary>
        public void ToTheFight()
        {
            // Gives up after 1200 frames, 20 simulated seconds, so a countdown that hangs fails
            // the assertion below instead of looping for ever. While gameStart is still null the
            // comparison with true also keeps the loop going.
            for (int i = 0; i < 60 * 20 && Manager.gameStart?.FightStarted != true; i++)
            {
                _engine.Frame(Frame);
            }
            Assert.True(Manager.gameStart!.FightStarted, "the countdown must end.");
        }

        public void Dispose() => _engine.Dispose();
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryPlayerHasACarACameraAViewAndADisplay(int players)
    {
        using var m = new Match(players, cars: 2);
        m.ToTheFight();

        var seats = m.Split.seats;
        // Checks the order as well as the count: the seats must run 1, 2, 3 and so on, which the
        // other tests rely on when they index seats by player - 1.
        Assert.Equal(Enumerable.Range(1, players), seats.Select(s => s.player));
        Assert.Equal(players, seats.Select(s => s.SceneObject).Distinct().Count());
        // a car a spawn point: none sits on another
        var at = seats.Select(s => s.Transform.Position).ToList();
        for (int i = 0; i < at.Count; i++)
        {
            // Starting j after i compares each pair once and no car with itself: four players give
            // six pairs.
            for (int j = i + 1; j < at.Count; j++)
            {
                Assert.True(Vector3.Distance(at[i], at[j]) > 3f, $"players {i + 1} and {j + 1} must start apart.");
            }
        }
        // the field: the players and the computer cars chosen
        Assert.Equal(2 + players, m.Manager.activeVehicle);
        var views = SplitViews.For(m.Engine);
        Assert.Equal(players, views.Cameras.Count);
        for (int i = 0; i < players; i++)
        {
            // Seat, chase camera and view must agree by index: the camera of seat i follows that
            // seat's car and is also the camera of view i.
            Assert.Same(seats[i].Transform, seats[i].chase!.target);
            Assert.Same(views.Cameras[i], seats[i].chase!.GetComponent<Camera>());
        }
        // Only canvases with a view of 0 or more belong to a player's display. They are sorted by
        // view because the search order is not something to depend on.
        var huds = SceneObject.FindObjectsOfType<Canvas>().Where(c => c.View >= 0).OrderBy(c => c.View).ToList();
        Assert.Equal(Enumerable.Range(0, players), huds.Select(c => c.View));
        // each display's outline is its own player's: a dent to player 2 shows on view 2's outline
        var health = seats[^1].GetComponent<Damage.VehicleHealth>()!;
        Assert.Same(health.ownDisplay, huds[^1].SceneObject.GetComponentInChildren<Damage.ShowVehicleHealth>());
    }

    /// <summary>
    /// The controls expected for each player by default. Keys are names of the Key enum split by
    /// spaces; "pad 1" is the first pad, counted from one.
    /// </summary>
    public static TheoryData<int, string> Hands => new()
    {
        { 1, "W D" },
        { 2, "UpArrow RightArrow" },
        { 3, "pad 1" },
        { 4, "pad 2" },
    };

    /// <summary>One player's throttle and right turn turn that player's car right; every other player's car stands.</summary>
    [Theory]
    [MemberData(nameof(Hands))]
    public void APlayersKeysDriveThatPlayersCarAlone(int player, string hands)
    {
        // Four players whichever one is tested, so that each case also watches three cars that
        // must not react.
        using var m = new Match(4, cars: 1);
        m.ToTheFight();
        var seats = m.Split.seats;
        // Taken after the countdown and before any input, so that only movement from here on
        // counts. The second value of each pair is the heading in degrees.
        var before = seats.Select(s => (s.Transform.Position, RunReport.Heading(s.Transform.Forward))).ToList();

        if (hands.StartsWith("pad", StringComparison.Ordinal))
        {
            // Turns the last digit into a pad index from zero: '1' gives 0 and '2' gives 1. It
            // reads a single digit only.
            int pad = hands[^1] - '1';
            m.Hands.SetAxis(PadAxis.RightTrigger, 1f, pad);
            m.Hands.SetAxis(PadAxis.LeftX, 0.9f, pad);
        }
        else
        {
            foreach (var k in hands.Split(' '))
            {
                // The keys stay down for the whole run below, so throttle and steering act
                // together. A car that only steers would not turn.
                m.Hands.Press(Enum.Parse<Key>(k));
            }
        }
        m.Run(1.2f);

        for (int i = 0; i < seats.Count; i++)
        {
            var p = seats[i].Transform.Position;
            // Measured on the ground plane, so a car bobbing on its springs does not count as
            // having moved.
            float moved = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(before[i].Position.X, before[i].Position.Z));
            if (i + 1 == player)
            {
                Assert.True(moved > 1.5f, $"player {player}'s car must drive off ({moved:0.00} m).");
                // The difference is signed and taken the short way round: from 350 to 10 degrees
                // is +20, a right turn, not -340.
                float turned = MathX.DeltaAngle(before[i].Item2, RunReport.Heading(seats[i].Transform.Forward));
                Assert.True(turned > 5f, $"player {player}'s car must turn right ({turned:0.0} degrees).");
            }
            else
            {
                // Not exactly zero, which leaves room for a standing car to shift a little.
                Assert.True(moved < 0.3f, $"player {i + 1}'s car must stand while player {player} drives ({moved:0.00} m).");
            }
        }
    }

    /// <summary>
    /// The places as the cars go out: the computer car first, then the players from the last one; the
    /// last car left is player 1's, first. The card ranks every player and the team is paid once.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void ThePlacesOfEveryPlayerAndOnePayForTheTeam(int players)
    {
        using var m = new Match(players, cars: 1);
        m.ToTheFight();
        m.Run(0.5f);
        var gm = m.Manager;
        var seats = m.Split.seats;
        // Read before any car goes down, since the pay is added when the round is decided. An
        // unset purse counts as 1000 here.
        int coins = Prefs.GetInt("Coins", 1000);
        var ai = gm.gameStart!.activeVehicle[0]!;

        gm.VehicleDown(ai);
        // Player 1 is never taken out. With three players the field is four: the computer car,
        // player 3 and player 2 go in turn, and the check before each call sees three and then two
        // cars running.
        for (int p = players; p >= 2; p--)
        {
            Assert.False(gm.isLevelComplete, "the round must go on while two cars run.");
            gm.VehicleDown(seats[p - 1].SceneObject);
        }

        Assert.True(gm.isLevelComplete);
        // Places count from zero in seat order, so three players give 0, 1, 2. The summary and the
        // rows of the card below count from one.
        Assert.Equal(Enumerable.Range(0, players), seats.Select(s => s.place));
        var summary = m.Engine.Service<RunSummary>();
        for (int p = 1; p <= players; p++)
        {
            Assert.Equal(p, summary.Get("player" + p));
        }
        var result = gm.levelComplete!;
        Assert.True(result.PlayerPaid);
        Assert.Equal(0, result.PlayerPlace);
        Assert.StartsWith("P1 1st   P2 2nd", result.TeamPlaces);
        Assert.Contains("Position 1 : Player 1", result.Rows);
        Assert.Contains($"Position {players} : Player {players}", result.Rows);
        // Shows that the team is paid once: paying per player would raise the purse by more than
        // the card's total.
        Assert.Equal(coins + result.TotalCash, Prefs.GetInt("Coins", 0));
        Assert.True(result.PositionReward > 0, "first place pays its reward.");
        // the card shows a row for every car of the field, the players' included
        m.Run(0.2f);
        var rows = result.positionsHolder!.Transform;
        for (int i = 0; i <= players; i++)
        {
            Assert.True(rows.GetChild(i).SceneObject.ActiveSelf, $"the card must show row {i + 1} of {players + 1}.");
        }
    }

    [Fact]
    public void EveryPlayerOutEndsTheRoundWhileTheComputerCarsFightOn()
    {
        // Two players and three computer cars, so three cars are still running when the round has
        // to end.
        using var m = new Match(2, cars: 3);
        m.ToTheFight();
        var gm = m.Manager;
        var seats = m.Split.seats;

        gm.VehicleDown(seats[0].SceneObject);
        Assert.False(gm.isLevelComplete, "player 2 still drives.");
        gm.VehicleDown(seats[1].SceneObject);

        Assert.True(gm.isLevelComplete);
        // five cars: player 1 out fifth, player 2 fourth; the team is paid for fourth
        Assert.Equal(new[] { 4, 3 }, seats.Select(s => s.place));
        // The team's place is the better of its two, counted from zero: of 4 and 3 it takes 3,
        // which is fourth.
        Assert.Equal(3, gm.levelComplete!.PlayerPlace);
    }

    [Fact]
    public void EachPlayersPauseKeyPausesTheMatchForAll()
    {
        using var m = new Match(2, cars: 1);
        m.ToTheFight();

        m.Hands.Press(Key.Backspace);
        m.Run(0.1f);

        // The pause is seen as a clock scale of zero. The engine still steps its frames below, and
        // the position is compared exactly because scaled time must not advance at all.
        Assert.Equal(0f, m.Engine.Clock.Scale);
        var p2 = m.Split.seats[1].Transform.Position;
        m.Hands.Press(Key.W);
        m.Run(0.5f);
        Assert.Equal(p2, m.Split.seats[1].Transform.Position);
    }

    /// <summary>
    /// For each player the repair control and then the camera control, in the form Press takes: a
    /// Key name, or "pad", the pad counted from one and a PadButton name.
    /// </summary>
    public static TheoryData<int, string, string> RepairAndCamera => new()
    {
        { 1, "R", "C" },
        { 2, "Delete", "PageDown" },
        { 3, "pad 1 North", "pad 1 RightShoulder" },
        { 4, "pad 2 North", "pad 2 RightShoulder" },
    };

    /// <summary>A player's repair key mends that player's car and the camera key steps that player's view; nobody else's.</summary>
    [Theory]
    [MemberData(nameof(RepairAndCamera))]
    public void EachPlayersRepairAndCameraKeysActOnThatPlayersCarAlone(int player, string repair, string camera)
    {
        using var m = new Match(4, cars: 1);
        m.ToTheFight();
        var seats = m.Split.seats;
        var motors = seats.Select(s => s.SceneObject.GetComponentInChildren<Dentwork.Vehicles.Motor>()!).ToList();
        // Every motor is damaged alike, so a repair shows as 1 on the right car while the
        // untouched ones must still hold exactly 0.3.
        foreach (var motor in motors)
        {
            motor.health = 0.3f;
        }
        var views = seats.Select(s => s.chase!.view).ToList();

        Press(m, repair);
        Press(m, camera);
        m.Run(0.1f);

        for (int i = 0; i < seats.Count; i++)
        {
            bool mine = i + 1 == player;
            Assert.Equal(mine ? 1f : 0.3f, motors[i].health);
            // The view must move on by exactly one step, so a press that counted on several frames
            // would fail here too.
            Assert.Equal(mine ? CameraViews.Next(views[i]) : views[i], seats[i].chase!.view);
        }
    }

    // a key, or "pad N BUTTON", pressed for a frame and let go
    private static void Press(Match m, string what)
    {
        // "pad 2 North" splits into three words and becomes button North on pad index 1; "Delete"
        // is a single word and a key.
        var w = what.Split(' ');
        if (w[0] == "pad")
        {
            int pad = int.Parse(w[1], System.Globalization.CultureInfo.InvariantCulture) - 1;
            var b = Enum.Parse<PadButton>(w[2]);
            m.Hands.SetPad(b, true, pad);
            // A frame must pass with the button down, or the press and the release would both fall
            // between two frames and the game would see neither.
            m.Run(Frame);
            m.Hands.SetPad(b, false, pad);
        }
        else
        {
            var k = Enum.Parse<Key>(w[0]);
            m.Hands.Press(k);
            m.Run(Frame);
            m.Hands.Release(k);
        }
        // One more frame with the control up, so a following press starts from a released state.
        m.Run(Frame);
    }

    [Fact]
    public void AnotherPlayersCarLeftOnItsRoofIsSetBackOnItsWheels()
    {
        using var m = new Match(2, cars: 1);
        m.ToTheFight();
        var car = m.Split.seats[1].Transform;
        // The half turn stands on the left of the product, so it is applied after the car's own
        // rotation, about the world's Z axis. Up.Y goes from about 1 to about -1 whatever way the
        // car faces.
        car.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * car.Rotation;
        // Lifted so that the flipped body does not start inside the ground; it drops onto its roof
        // during the next second.
        car.Position += new Vector3(0f, 1.5f, 0f);
        m.Run(1f);
        // Without this check a car that had simply rolled back by itself in the first second would
        // pass the test.
        Assert.True(car.Up.Y < 0f, "the car must lie on its roof to begin with.");

        m.Run(4f);

        // An Up.Y of 0.8 is a tilt of about 37 degrees, so the car must be on its wheels but need
        // not be perfectly level.
        Assert.True(car.Up.Y > 0.8f, $"player 2's car must stand on its wheels again (up {car.Up.Y:0.00}).");
    }
}
