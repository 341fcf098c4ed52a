using System.Text.Json.Serialization;

namespace Slumbrio.Game;

// The catalogue read without reflection (the player's build is trimmed); public fields are its members.
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(CrossPromotionData))]
internal sealed partial class CrossPromotionJson : JsonSerializerContext;

/// <summary>The catalogue of our other games: its public fields are the members of the downloaded JSON.</summary>
[Serializable]
public class CrossPromotionData
{
    public InterstitialGamesList interstitialGamesList = new();
    public BannerGamesList bannerGamesList = new();
}

/// <summary>Games promoted full-screen, in catalogue order (the index numbers the cached image files).</summary>
[Serializable]
public class InterstitialGamesList
{
    public List<InterstitialData> interstitialDataList = new();

    [Serializable]
    public class InterstitialData
    {
        public string storeID = "";
        public string portraitImagePath = "";
        public string landscapeImagePath = "";
    }
}

/// <summary>Games promoted in the banner, and how often the banner picture changes.</summary>
[Serializable]
public class BannerGamesList
{
    public int bannerRefreshTime = 10;
    public List<BannerData> bannerDataList = new();

    [Serializable]
    public class BannerData
    {
        public string storeID = "";
        public string portraitImagePath = "";
        public string landscapeImagePath = "";
    }
}
