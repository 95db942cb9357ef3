using Dentwork.Core;

namespace Dentwork.Game.Services;

/// <summary>
/// The ads facade the game talks to. No advertising is built yet, so nothing creates one and
/// <see cref="AdsM"/> stays unset; every caller checks it and skips its ad step.
/// </summary>
public class AdsManager : Component
{
    /// <summary>The registered facade; absent once its object has been destroyed (one per engine).</summary>
    public static AdsManager? AdsM
    {
        get => Engine.Current?.TryService<Registered>()?.Instance is { IsDestroyed: false } a ? a : null;
        internal set
        {
            if (Engine.Current is { } engine)
            {
                engine.Service<Registered>().Instance = value;
            }
        }
    }

    private sealed class Registered
    {
        public AdsManager? Instance;
    }

    /// <summary>How many interstitials were asked for (the tests' stand-in facade counts them).</summary>
    public int interstitialsShown;

    protected override void Awake()
    {
        SceneObject.DontDestroyOnLoad();
        if (AdsM == null)
        {
            AdsM = this;
        }
        Log.Info("*** Ad Manager Instance Created");
    }

    public virtual void ShowInterstitial()
    {
        interstitialsShown++;
        Log.Info("Interstitial Not Loaded Yet");
    }

    /// <summary>The caller's side of the contract: ask only when a facade is registered.</summary>
    public static void TryShowInterstitial() => AdsM?.ShowInterstitial();
}
