/*
 * Builds a whole round in its constructor so that tests can drive the real match code with plain
 * calls. The engine comes first, then the stored settings, the result screen, the manager, the
 * spawn points and countdown, and the match start, whose object is switched on once its fields are
 * set; the player's car comes last. A test then calls RunToFight, reaches the rivals through Ai,
 * and steps on with Frames or reports wrecks to the Manager. Disposing the fixture disposes the
 * engine.
 */
using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.Game.Match;
using Dentwork.IO;
using Dentwork.UI;
using Dentwork.Vehicles;

using Prefs = Dentwork.IO.Prefs;

namespace Dentwork.Game.Tests;

/// <summary>
/// A derby without physics: the round manager, the set-up, a hidden result screen with its rows, spawn
/// points, and cars that are bare objects with the parts the match code touches.
/// </summary>
internal sealed class MatchFixture : IDisposable
{
    public const float Step = 1f / 60f;

    public readonly Engine Engine;
    public readonly GameManager Manager;
    public readonly GameStart Start;
    public readonly LevelComplete Result;
    public readonly SceneObject Player;
    public readonly SceneObject Hud;

    /// <summary>
    /// The rival count is stored as given, even if absurd, and bringing it into range is left to
    /// the match code. With addPlayer false the player's car exists but is off, and the manager has
    /// no reference to it.
    /// </summary>
    public MatchFixture(int aiCars, int difficulty = 0, string[]? names = null, int countdownItems = 3, int seed = 1, bool addPlayer = true)
    {
        Engine = new Engine(new EngineOptions { RethrowErrors = true, Seed = seed });
        Prefs.SetInt("TotalVehicles", aiCars);
        Prefs.SetInt("DifficultyLevel", difficulty);

        Hud = new SceneObject("HUD");
        var resultObj = new SceneObject("Result");
        resultObj.SetActive(false);
        Result = resultObj.AddComponent<LevelComplete>();
        var rows = new SceneObject("Rows", resultObj.Transform);
        // Eight rows, enough for seven rivals and the player. They start hidden, so a visible row
        // was turned on by the result screen.
        for (int i = 0; i < 8; i++)
        {
            var row = new SceneObject("Row " + i, rows.Transform);
            row.AddComponent<Text>();
            row.SetActive(false);
        }
        Result.positionsHolder = rows;
        Result.HUD = Hud;
        // Both tables are indexed by place and multiplied: 200 * 1, 150 * 0.5 and 100 * 0.25 pay
        // 200, 75 and 25. The outer reward array has one entry, for level 0.
        Result.decreaseAmount = new[] { 1f, 0.5f, 0.25f };
        Result.initRewardValues = new[] { new InitRewardValues { diffReward = new[] { 200, 150, 100 } } };
        Result.playerPosition = new SceneObject("Place", resultObj.Transform).AddComponent<Text>();
        Result.poitionCash = new SceneObject("Place Cash", resultObj.Transform).AddComponent<Text>();
        Result.DamegePoints = new SceneObject("Hit Cash", resultObj.Transform).AddComponent<Text>();
        Result.Total = new SceneObject("Total", resultObj.Transform).AddComponent<Text>();
        Result.completeTime = new SceneObject("Time", resultObj.Transform).AddComponent<Text>();
        Result.cupImage = new SceneObject("Cup", resultObj.Transform).AddComponent<Image>();

        var gmObj = new SceneObject("GameManager") { Tag = "GameManager" };
        Manager = gmObj.AddComponent<GameManager>();
        Manager.levelComplete = Result;
        Manager.names = names ?? new[] { "Ada", "Bo", "Cy", "Dee", "Eli", "Fay", "Gus", "Hal" };
        Manager.derbyVehicles = new[] { new Template("test ai car", () => Car("AI car")) };
        Result.gameManager = Manager;

        var spawns = new SceneObject("Spawns");
        for (int i = 0; i < 12; i++)
        {
            var p = new SceneObject("Spawn " + i, spawns.Transform);
            p.Transform.Position = new System.Numerics.Vector3(i * 10f, 0f, 30f);
        }
        var countdown = new SceneObject("Countdown");
        for (int i = 0; i < countdownItems; i++)
        {
            var item = new SceneObject("Item " + i, countdown.Transform);
            item.SetActive(false);
            var text = item.AddComponent<Text>();
            // Counts down to 1: three items read 3, 2, 1.
            text.Value = (countdownItems - i).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // as in the scenes: the item's clip switches its text off when its step is over
            var clip = item.AddComponent<ClipAnimation>();
            clip.Length = 0.2f;
            clip.UnscaledTime = false;
            clip.PlayOnAwake = true;
            clip.Finished += () => text.Enabled = false;
        }
        var startObj = new SceneObject("Match");
        startObj.SetActive(false);
        Start = startObj.AddComponent<GameStart>();
        Start.gameManager = Manager;
        Start.spawnPos = spawns;
        Start.startCountDown = countdown;
        Start.activeCar = new SceneObject("Car Count", Hud.Transform).AddComponent<Text>();
        Manager.gameStart = Start;
        startObj.SetActive(true);

        Player = Car("Player");
        Player.Tag = "Car";
        // a player's car that is not there yet: its health component has not started and registered it
        Player.SetActive(addPlayer);
        // The five parts add up to 450.
        Player.GetComponent<VehicleHealth>()!.vehicle_Health = new Vehicle_Health { frontSide = 90f, backSide = 60f, leftSide = 75f, rightSide = 75f, body = 150f };
        if (addPlayer)
        {
            Manager.playerVehicle = Player;
        }
    }

    /// <summary>
    /// Serves for the rivals' template and for the player alike. The follower is present but off,
    /// so no car drives itself unless a test enables it.
    /// </summary>
    public static SceneObject Car(string name)
    {
        var car = new SceneObject(name);
        car.AddComponent<Motor>();
        car.AddComponent<VehicleHealth>();
        var follower = car.AddComponent<AiFollower>();
        follower.Enabled = false;
        car.AddComponent<Dentwork.Cameras.ChaseCameraSettings>();
        return car;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Engine.Frame(Step);
        }
    }

    /// <summary>Steps until the fight is on and every car is named.</summary>
    public void RunToFight(int limit = 600)
    {
        // Stops on the first frame where both flags are set. The default 600 frames are ten
        // seconds of match time; a larger field may need more.
        for (int i = 0; i < limit && !(Start.FightStarted && Start.NamesAssigned); i++)
        {
            Engine.Frame(Step);
        }
        Assert.True(Start.FightStarted && Start.NamesAssigned, "The match never reached the fight with every car named.");
    }

    /// <summary>
    /// Valid once the rivals have been spawned, so call RunToFight first. Start.activeVehicle holds
    /// the cars, while the manager's field of the same name is a count.
    /// </summary>
    public SceneObject Ai(int i) => Start.activeVehicle[i]!;

    public void Dispose() => Engine.Dispose();
}
