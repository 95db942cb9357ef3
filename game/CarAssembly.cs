using Dentwork.Core;
using Dentwork.Game.Content;

namespace Dentwork.Game;

/// <summary>
/// Every component the game puts on a car, in the order it goes on, in one list: a car template builds
/// the body, wheels and parts (<see cref="CarFactory.BuildCar"/>), then each step here adds its share
/// while the car is still asleep. A later step may rely on an earlier one (the car settings expect the
/// crash damage already on the car). The wreck a destroyed car leaves gets its own list.
/// </summary>
public static class CarAssembly
{
    public static readonly (string Gives, Action<SceneObject, CarSpec> Step)[] Steps =
    {
        ("crash damage, health and its bar, panel wear, the wreck's strip-down, the repair and reset keys", Damage.DamageWiring.Attach),
        ("the player's tag and the car settings the match reads", Match.MatchBoot.Equip),
        ("the car's sounds, muted with the game's sound", Menus.MenuBoot.AddCarSound),
    };

    public static readonly (string Gives, Action<SceneObject> Step)[] WreckSteps =
    {
        ("the blast that grows from the wreck and pushes what it reaches", Damage.DamageWiring.AttachWreck),
    };

    public static void Assemble(SceneObject car, CarSpec spec)
    {
        foreach (var (_, step) in Steps)
        {
            step(car, spec);
        }
    }

    public static void AssembleWreck(SceneObject wreck)
    {
        foreach (var (_, step) in WreckSteps)
        {
            step(wreck);
        }
    }
}
