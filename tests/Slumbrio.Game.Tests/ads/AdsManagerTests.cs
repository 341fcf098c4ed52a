using Slumbrio.Runtime;

namespace Slumbrio.Game.Tests.Ads;

[Collection(GameSingletons.Name)]
public sealed class AdsManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Without_a_facade_the_interstitial_request_is_skipped_quietly()
    {
        Assert.Null(AdsManager.Instance);
        AdsManager.RequestInterstitial();
        Assert.Empty(_host.LogLines.Lines);
    }

    [Fact]
    public void A_facade_without_a_provider_invokes_no_callback()
    {
        var ads = _host.Engine.CreateObject("Ads").AddComponent<AdsManager>();
        var outcomes = new List<string>();
        ads.ShowInterstitial(outcomes.Add, outcomes.Add, outcomes.Add, "");
        Assert.Empty(outcomes);
    }
}
