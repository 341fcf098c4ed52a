using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>The view of a native advertisement: where its icon, mark and texts would go. It has no behaviour.</summary>
public sealed class AdmobNativeAD : Component
{
    public UiImage? adIcon;
    public UiImage? adChoices;
    public UiText? adHeadline;
    public UiText? adCallToAction;
    public UiText? adAdvertiser;
    public AdMobAdsProvider? _adsProvider;
}
