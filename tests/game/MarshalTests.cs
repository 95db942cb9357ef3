using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Damage;
using Dentwork.Game.Match;
using Dentwork.Vehicles;

namespace Dentwork.Game.Tests;

public class MarshalTests
{
    /// <summary>
    /// Cars that never move: each computer car still driving is helped once per <see cref="Marshal.stuckFor"/>;
    /// the player's car, a wreck and a car whose object is switched off are left alone, also when a car
    /// is helped in the same frame.
    /// </summary>
    [Fact]
    public void Only_live_computer_cars_that_got_nowhere_are_helped_once_per_wait()
    {
        using var m = new MatchFixture(4);
        m.RunToFight();
        for (int i = 0; i < 4; i++)
        {
            m.Ai(i).GetComponent<AiFollower>()!.Enabled = true;
            m.Ai(i).Transform.Position = new Vector3(i * 10f, 0f, 0f);
        }
        m.Ai(2).GetComponent<VehicleHealth>()!.isVehicleDown = true;
        m.Ai(3).SetActive(false);
        var marshal = new SceneObject("Marshal").AddComponent<Marshal>();
        marshal.gameManager = m.Manager;
        marshal.stuckFor = 1f;

        m.Frames(54);
        Assert.Equal(0, marshal.Helped);
        m.Frames(12);
        Assert.Equal(2, marshal.Helped);
        m.Frames(40);
        Assert.Equal(2, marshal.Helped);
        m.Frames(30);
        Assert.Equal(4, marshal.Helped);
    }
}
