using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// The one door to advertising. For now only the interstitial request the game makes; the settings,
/// the provider and the other kinds come with the advertising layer.
/// </summary>
public class AdsManager : Component
{
    /// <summary>The live facade; none while advertising is not set up, and callers then skip their request.</summary>
    public static AdsManager? Instance { get; protected set; }

    /// <summary>Asks for an interstitial; the callbacks receive the outcome text. The placement id is ignored.</summary>
    public void ShowInterstitial(Action<string>? onComplete = null, Action<string>? onSkipped = null,
        Action<string>? onFailed = null, string ironSourcePlacementID = "")
    {
        // No provider yet: nothing is shown and no callback is invoked, as when no interstitial is ready.
    }

    /// <summary>The game's interstitial request: skipped without failing while there is no facade.</summary>
    public static void RequestInterstitial() => Instance?.ShowInterstitial(null, null, null, "");
}
