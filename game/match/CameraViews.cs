using Dentwork.Cameras;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.IO;
using Dentwork.Inputs;

namespace Dentwork.Game.Match;

/// <summary>
/// The camera key ("Camera": C or the pad's RB unless the player moved it) steps the chase camera through
/// its views, near, far and bonnet, and back to near. The choice is kept in the store as "CameraView"
/// (0 near, 1 far, 2 bonnet) and every match starts in it. A replay is watched from behind the car: the
/// viewer's own keys move its camera, and the presses recorded in the match do not.
/// </summary>
public sealed class CameraViews : Component
{
    public const string Button = "Camera";
    public const string StoreKey = StoreKeys.CameraView;

    private ChaseCamera? _chase;
    private bool _watching;

    /// <summary>The view the store holds; a value this build does not know is the near view, said once in the log.</summary>
    public static ChaseView Stored()
    {
        int v = Prefs.GetInt(StoreKey, (int)ChaseView.Near);
        if (v is >= (int)ChaseView.Near and <= (int)ChaseView.Bonnet)
        {
            return (ChaseView)v;
        }
        Log.Warning($"camera: the stored view {v} is not one of 0 (near), 1 (far), 2 (bonnet); the near view it is");
        Prefs.SetInt(StoreKey, (int)ChaseView.Near);
        return ChaseView.Near;
    }

    public static string NameOf(ChaseView v) => v switch
    {
        ChaseView.Far => "far",
        ChaseView.Bonnet => "bonnet",
        _ => "near",
    };

    /// <summary>The view after <paramref name="v"/> in the order the key steps through them.</summary>
    public static ChaseView Next(ChaseView v) => v switch
    {
        ChaseView.Near => ChaseView.Far,
        ChaseView.Far => ChaseView.Bonnet,
        _ => ChaseView.Near,
    };

    protected override void Start()
    {
        _chase = GetComponent<ChaseCamera>() ?? SceneObject.FindObjectOfType<ChaseCamera>();
        _watching = BootSettingsHolder.Watching(Engine);
        if (_chase != null)
        {
            _chase.view = _watching ? ChaseView.Near : Stored();
        }
    }

    protected override void Update()
    {
        // paused, in photo mode or in a replay the key is not the driver's
        if (_watching || _chase == null || !_chase.Enabled || Time.Scale <= 0f || !Input.GetButtonDown(Button))
        {
            return;
        }
        var next = Next(_chase.view);
        _chase.view = next;
        Prefs.SetInt(StoreKey, (int)next);
        Log.Info($"camera: {NameOf(next)} view");
    }
}
