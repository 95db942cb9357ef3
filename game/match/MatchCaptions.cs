using System.Globalization;
using Dentwork.Core;
using Dentwork.UI;

namespace Dentwork.Game.Match;

/// <summary>
/// The match's subtitles: each step of the countdown as it shows, and a rival's wreck close enough to
/// the player to be heard over the fight, with where it was. Says nothing while subtitles are off.
/// </summary>
public class MatchCaptions : Component
{
    /// <summary>Metres from the player within which a wreck is loud enough to tell of.</summary>
    public const float NearbyMetres = 40f;

    public GameManager? gameManager;

    private int _countShown = -1;

    protected override void OnEnable()
    {
        if (gameManager != null)
        {
            gameManager.CarDown += CarDown;
        }
    }

    protected override void OnDisable()
    {
        if (gameManager != null)
        {
            gameManager.CarDown -= CarDown;
        }
    }

    protected override void Update()
    {
        var holder = gameManager?.gameStart?.startCountDown;
        if (holder == null || !holder.ActiveInHierarchy)
        {
            return;
        }
        var steps = holder.Transform;
        for (int i = steps.ChildCount - 1; i > _countShown; i--)
        {
            var step = steps.GetChild(i).SceneObject;
            if (step.ActiveSelf)
            {
                _countShown = i;
                string value = step.GetComponentInChildren<Text>(includeInactive: true)?.Value ?? "";
                Captions.Say(i == steps.ChildCount - 1 ? $"[horn] {value} The fight is on" : $"[count] {value}", 1.5f);
                break;
            }
        }
    }

    private void CarDown(SceneObject car)
    {
        var player = gameManager?.playerVehicle;
        if (player == null || car == player || player.IsDestroyed)
        {
            return;
        }
        var offset = car.Transform.Position - player.Transform.Position;
        float metres = offset.Length();
        if (metres > NearbyMetres)
        {
            return;
        }
        Captions.Say(string.Create(CultureInfo.InvariantCulture, $"[crash] {car.Name} wrecked {metres:0} m {Where(player.Transform, car.Transform.Position)}"));
    }

    /// <summary>Where a point lies from a car: ahead, behind, to the left or to the right, whichever is most.</summary>
    public static string Where(Transform from, System.Numerics.Vector3 at)
    {
        var local = from.InverseTransformPoint(at);
        if (MathF.Abs(local.Z) >= MathF.Abs(local.X))
        {
            return local.Z >= 0f ? "ahead" : "behind";
        }
        return local.X >= 0f ? "to your right" : "to your left";
    }
}
