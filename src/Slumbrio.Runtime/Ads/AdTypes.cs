namespace Slumbrio.Runtime;

/// <summary>How the simulated ad network behaves; the host fills it from the command line.</summary>
public sealed class AdNetworkSettings
{
    private float _fill = 1f, _latency = 0.5f, _openFail, _interval = DefaultInterstitialInterval;

    public const float DefaultInterstitialInterval = 90f;

    /// <summary>Chance (0–1) that a load succeeds.</summary>
    public float Fill { get => _fill; set => _fill = Chance(value, nameof(Fill)); }
    /// <summary>Seconds of real time a load (and the start-up) takes.</summary>
    public float Latency
    {
        get => _latency;
        set => _latency = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Latency), "A latency is zero or more seconds.");
    }
    /// <summary>Chance (0–1) that showing a full-screen advertisement fails to open it.</summary>
    public float OpenFail { get => _openFail; set => _openFail = Chance(value, nameof(OpenFail)); }
    /// <summary>
    /// The frequency cap: seconds of real time after an interstitial opened during which interstitial requests get
    /// no fill (90 by default; 0 = no cap).
    /// </summary>
    public float InterstitialInterval
    {
        get => _interval;
        set => _interval = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(InterstitialInterval), "An interval is zero or more seconds.");
    }
    /// <summary>The start-up reports no status (a network that cannot start).</summary>
    public bool InitializationFails { get; set; }

    private static float Chance(float v, string name) =>
        v is >= 0 and <= 1 ? v : throw new ArgumentOutOfRangeException(name, "A chance lies between 0 and 1.");
}

/// <summary>Size of a banner in the network's screen units (3 interface reference pixels each).</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner strip.</summary>
    public static readonly AdSize Banner = new(320, 50);
    public override string ToString() => $"{Width}x{Height}";
}

/// <summary>Fixed screen positions of a banner; the numbers are the network's.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
    TopLeft = 2,
    TopRight = 3,
    BottomLeft = 4,
    BottomRight = 5,
    Center = 6,
}

public enum AdOrientation { Portrait, LandscapeLeft }

/// <summary>A request with the network's defaults; nothing in it is read by the simulation.</summary>
public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();
}

public sealed class RequestConfiguration
{
    public int MaxAdContentRating { get; init; }
    public bool TagForChildDirectedTreatment { get; init; }
    public List<string> TestDeviceIds { get; } = new();
}

public sealed class InitializationStatus
{
    public IReadOnlyDictionary<string, string> Adapters { get; init; } = new Dictionary<string, string>();
}

public sealed class AdError(int code, string message)
{
    public int Code { get; } = code;
    public string Message { get; } = message;
    public override string ToString() => $"Code: {Code}, Message: {Message}";
}

/// <summary>What the network says about the load that produced an advertisement.</summary>
public sealed class ResponseInfo(string responseId, string adapter)
{
    public string ResponseId { get; } = responseId;
    public string Adapter { get; } = adapter;
    public override string ToString() => $"{{ ResponseId: {ResponseId}, Adapter: {Adapter} }}";
}

/// <summary>Money an impression earned: micros of a currency, as the network reports it.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

public readonly record struct AdReward(string Type, double Amount);
