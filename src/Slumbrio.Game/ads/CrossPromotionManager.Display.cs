using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>The display side: the full-screen panel, the refreshing banner picture and their taps.</summary>
public partial class CrossPromotionManager
{
    public const string InterstitialOutcome = "Cross-promotion Interstitial";
    private const string RefreshOperation = nameof(RefreshCrossPromotionBannerAD);

    // Each source's own volume while the panel has the game muted, given back when it closes.
    private readonly Dictionary<AudioSource, float> _mutedVolumes = new(ReferenceEqualityComparer.Instance);

    /// <summary>Ready and holding at least one picture.</summary>
    public bool HasInterstitialToShow => _isCrossPromotionInterstitialReady && interstitialSprites.Count > 0;

    public bool IsInterstitialShown => interstitialADObject is { ActiveSelf: true };

    internal int CurrentInterstitialIndex => _currentInterstitialADIndex;
    internal int CurrentBannerIndex => _currentBannerADIndex;
    internal UiImage? BannerPicture => _bannerADObject;

    /// <summary>Shows a random loaded picture full-screen with the game muted; the callbacks wait for its end.</summary>
    public void ShowCrossPromotionInterstitialAD(Action<string>? onCompleteCallBack, Action<string>? onSkippedCallBack, Action<string>? onFailedCallBack)
    {
        try
        {
            if (!_isCrossPromotionInterstitialReady)
            {
                Say("CrossPromotion: CrossPromotion Interstitial is not ready yet!");
                return;
            }
            // a list with nothing in it has nothing to show
            if (interstitialSprites.Count == 0) return;
            _onCompleteInterstitialAdCallBack = onCompleteCallBack;
            _onSkippedInterstitialAdCallBack = onSkippedCallBack;
            _onFailedInterstitialAdCallBack = onFailedCallBack;
            MuteScene();
            _currentInterstitialADIndex = Engine.Random.Range(0, interstitialSprites.Count);
            interstitialADObject!.SetActive(true);
            interstitialADImage!.Texture = interstitialSprites[_currentInterstitialADIndex];
            interstitialADImage.PreserveAspect = true;
            HideCrossPromotionBanner();
        }
        catch (Exception ex)
        {
            Say("CrossPromotion: Exception : " + ex.Message);
        }
    }

    /// <summary>The picture's button: opens the shown game's store page and closes the panel.</summary>
    public void OnCrossPromotionInterstitialADClicked()
    {
        try
        {
            RestoreVolumes();
            Engine.Services.Links.Open(StoreLinks.MarketDetails(interstitialStoreID[_currentInterstitialADIndex]));
            Complete();
            interstitialADObject!.SetActive(false);
            BringBackNetworkBanner();
        }
        catch (Exception ex)
        {
            Say("CrossPromotion: Exception : " + ex.Message);
        }
    }

    /// <summary>The close button.</summary>
    public void OnCrossPromotionInterstitialADClosed()
    {
        try
        {
            Complete();
            RestoreVolumes();
            interstitialADObject!.SetActive(false);
            Say("CrossPromotion: Closing interstitial AD CP");
            BringBackNetworkBanner();
        }
        catch (Exception ex)
        {
            Say("CrossPromotion: Exception : " + ex.Message);
        }
    }

    /// <summary>Starts changing the banner picture every refresh time; a second call restarts it instead of adding one.</summary>
    public void ShowCrossPromotionBannerAD()
    {
        try
        {
            if (!_isCrossPromotionBannerReady) return;
            // the picture on the side the network banner is placed; the other one goes away
            var picture = ChooseBannerPicture();
            if (_bannerADObject != null && _bannerADObject != picture) _bannerADObject.SceneObject.SetActive(false);
            _bannerADObject = picture;
            CancelInvoke(RefreshOperation);
            InvokeRepeating(RefreshOperation, 0.1f, RefreshSeconds);
        }
        catch (Exception ex)
        {
            Say("CrossPromotion: Exception : " + ex.Message);
            throw;
        }
    }

    /// <summary>Shows a random banner picture (called repeatedly by name).</summary>
    public void RefreshCrossPromotionBannerAD()
    {
        try
        {
            if (!_isCrossPromotionBannerReady) return;
            var picture = _bannerADObject ??= ChooseBannerPicture();
            picture.SceneObject.SetActive(false);
            if (bannerSprites.Count == 0) return;
            _currentBannerADIndex = Engine.Random.Range(0, bannerSprites.Count);
            picture.Texture = bannerSprites[_currentBannerADIndex];
            picture.SceneObject.SetActive(true);
        }
        catch (Exception ex)
        {
            Say("CrossPromotion: Exception : " + ex.Message);
            throw;
        }
    }

    /// <summary>The banner picture's button: opens the shown game's store page.</summary>
    public void OnCrossPromotionBannerClicked()
    {
        try
        {
            var id = bannerStoreID[_currentBannerADIndex];
            Say(id);
            Engine.Services.Links.Open(StoreLinks.MarketDetails(id));
        }
        catch (Exception ex)
        {
            Say("CrossPromotion: Exception : " + ex);
        }
    }

    /// <summary>Stops the refresh and hides the banner picture.</summary>
    public void HideCrossPromotionBanner()
    {
        try
        {
            CancelInvoke(RefreshOperation);
            _bannerADObject?.SceneObject.SetActive(false);
        }
        catch (Exception ex)
        {
            Say("CrossPromotion: Exception : " + ex);
        }
    }

    // A refresh time of zero or less would repeat every frame; such a catalogue gets the usual ten seconds.
    private float RefreshSeconds =>
        crossPromotionData?.bannerGamesList is { bannerRefreshTime: > 0 } list ? list.bannerRefreshTime : 10f;

    // The top or bottom picture, following the network banner's side; the bottom one when nothing says.
    private UiImage ChooseBannerPicture() =>
        (BannerOnTop ? topBannerADObject ?? bottomBannerADObject : bottomBannerADObject ?? topBannerADObject)
        ?? throw new InvalidOperationException("No banner picture is set up.");

    private static bool BannerOnTop => AdsManager.Live is { bannerPlacement: AdsManager.BannerPlacement.Top };

    private void Complete()
    {
        var onComplete = _onCompleteInterstitialAdCallBack;
        _onCompleteInterstitialAdCallBack = null;
        _onSkippedInterstitialAdCallBack = null;
        _onFailedInterstitialAdCallBack = null;
        if (onComplete == null) return;
        // a failing listener must not leave the panel on screen
        try { onComplete(InterstitialOutcome); }
        catch (Exception ex) { Say("CrossPromotion: Exception : " + ex.Message); }
    }

    private void MuteScene()
    {
        foreach (var source in Engine.FindAll<AudioSource>())
        {
            // a second show while the panel is up keeps the volumes from before the first
            _mutedVolumes.TryAdd(source, source.Volume);
            source.Volume = 0f;
        }
    }

    private void RestoreVolumes()
    {
        foreach (var (source, volume) in _mutedVolumes)
            if (!source.IsDestroyed) source.Volume = volume;
        _mutedVolumes.Clear();
    }

    // the facade's own banner comes back once the panel is gone
    private static void BringBackNetworkBanner() => AdsManager.Live?.ShowBanner(null, null, null);
}
