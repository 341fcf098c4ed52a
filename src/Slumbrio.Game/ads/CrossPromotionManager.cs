using System.Collections;
using System.Text;
using System.Text.Json;
using Slumbrio.Runtime;

namespace Slumbrio.Game;

/// <summary>
/// Promotes our other games with full-screen and banner pictures. The catalogue is downloaded once and kept in
/// the data folder with the pictures; later runs read the copy. This file is the load path; the panel and the
/// banner are in CrossPromotionManager.Display.cs.
/// </summary>
public partial class CrossPromotionManager : Component
{
    public const string CacheFolderName = "CrossPromotionData";
    public const string CatalogueFileName = "CommonLink.save";
    /// <summary>Largest catalogue text we take.</summary>
    public const long MaxCatalogueBytes = 1024 * 1024;
    // the object stream around the text adds a few bytes
    private const long MaxCatalogueFileBytes = MaxCatalogueBytes + 64;

    // The banner and rewarded callbacks are kept for the provider's shape; nothing sets or reads them.
#pragma warning disable CS0169
    private Action<string>? _onCompleteBannerAdCallBack, _onFailedBannerAdCallBack, _onSkippedBannerAdCallBack;
    private Action<string>? _onCompleteRewardedAdCallBack, _onFailedRewardedAdCallBack, _onSkippedRewardedAdCallBack;
#pragma warning restore CS0169
    private Action<string>? _onCompleteInterstitialAdCallBack, _onFailedInterstitialAdCallBack, _onSkippedInterstitialAdCallBack;

    public SceneObject? interstitialADObject;
    public UiImage? interstitialADImage;
    public UiImage? topBannerADObject;
    public UiImage? bottomBannerADObject;
    private UiImage? _bannerADObject;

    /// <summary>The catalogue's address; taken from the build's settings when the load starts.</summary>
    internal string _plistLink = "";
    /// <summary>The publisher account, a folder of the cache; set in the scene.</summary>
    internal string? _accountName;

    /// <summary>The last created manager.</summary>
    public static CrossPromotionManager? Instance { get; private set; }

    private string _crossPromotionCommonLinkPath = "";
    public CrossPromotionData? crossPromotionData;

    public List<Texture2D> interstitialSprites = new();
    public List<Texture2D> bannerSprites = new();
    public List<string> bannerStoreID = new();
    public List<string> interstitialStoreID = new();

    private int _interstitialADCounter;
    private int _currentInterstitialADIndex;
    private bool _isCrossPromotionInterstitialReady;
    private int _bannerADCounter;
    private int _currentBannerADIndex;
    private bool _isCrossPromotionBannerReady;

    // What is still under way, so Initialize can report once everything is ready or has stopped.
    private bool _loadStarted, _catalogueLoading, _interstitialLoading, _bannerLoading, _reported;
    private readonly List<Action> _onInitialized = new();
    private readonly CancellationTokenSource _cancel = new();

    /// <summary>Where the cache lives: the data folder, the cache folder, the account.</summary>
    public string CacheFolder => Engine.DataFolder + "/" + CacheFolderName + "/" + (_accountName ?? "");

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        // downloads in flight end with the manager
        _cancel.Cancel();
    }

    /// <summary>
    /// Starts the load (cache or server) and calls <paramref name="onInitialized"/> once, on the main thread,
    /// when both picture chains are ready or have stopped. Without a catalogue address nothing is loaded and it
    /// is called at once.
    /// </summary>
    public void Initialize(Action? onInitialized)
    {
        if (onInitialized != null)
        {
            if (_reported) onInitialized();
            else _onInitialized.Add(onInitialized);
        }
        if (_loadStarted) return;
        _loadStarted = true;
        if (_plistLink.Length == 0) _plistLink = Engine.Services.App.CrossPromotionUrl ?? "";
        if (_plistLink.Length == 0)
        {
            Say("CrossPromotion: No catalogue address is set; nothing is downloaded");
            ReportIfSettled();
            return;
        }
        LoadCrossPromotionData();
        ReportIfSettled();
    }

    public bool IsCrossPromotionInterstitialIsLoaded() => _isCrossPromotionInterstitialReady;
    public bool IsCrossPromotionBannerIsLoaded() => _isCrossPromotionBannerReady;

    private void LoadCrossPromotionData()
    {
        try
        {
            _crossPromotionCommonLinkPath = CacheFolder + "/" + CatalogueFileName;
            if (File.Exists(_crossPromotionCommonLinkPath))
            {
                Say("CrossPromotion: File Found! Loading from file");
                LoadDataFileFromLocal();
            }
            else
            {
                Say("CrossPromotion: No file found! Loading  from server");
                StartServerLoad();
            }
        }
        catch (Exception ex)
        {
            Say("CrossPromotion: Exception : " + ex.Message);
        }
    }

    private void StartServerLoad()
    {
        _catalogueLoading = true;
        StartRoutine(LoadDataFileFromServer());
    }

    private IEnumerator LoadDataFileFromServer()
    {
        var delay = new RetryDelay();
        while (true)
        {
            Say("CrossPromotion: Loading Data from server...");
            var get = Web.Get(_plistLink, MaxCatalogueBytes, _cancel.Token);
            if (!get.IsCompleted) yield return Wait.Until(() => get.IsCompleted);
            var response = Outcome(get);
            if (!response.IsSuccess)
            {
                Say("CrossPromotion: Unable to Load Cross promotion! Check your URL!");
                yield return WallSeconds(delay.Next());
                continue;
            }
            UseDownloadedCatalogue(TextOf(response.Body!));
            break;
        }
        _catalogueLoading = false;
        ReportIfSettled();
    }

    private void UseDownloadedCatalogue(string text)
    {
        try
        {
            var data = ParseCrossPromotionJson(text);
            // text that does not parse is neither used nor cached, so the next run asks the server again
            if (data == null) return;
            crossPromotionData = data;
            Say("CrossPromotion: Data loaded in object....");
            AtomicFile.Write(_crossPromotionCommonLinkPath, GameSaver.Encode(text));
            if (data.interstitialGamesList.interstitialDataList.Count > 0)
            {
                Say("CrossPromotion: Interstitial Data found! Loading started..");
                _interstitialLoading = true;
                StartRoutine(LoadingCrossPromotionInterstitialADImageFromServer());
            }
            if (data.bannerGamesList.bannerDataList.Count > 0)
            {
                Say("CrossPromotion: Banner Data found! Loading started..");
                _bannerLoading = true;
                StartRoutine(LoadingCrossPromotionBannerADImageFromServer());
            }
        }
        catch (Exception ex)
        {
            Say("CrossPromotion: Exception : " + ex.Message);
        }
    }

    private void LoadDataFileFromLocal()
    {
        _crossPromotionCommonLinkPath = CacheFolder + "/" + CatalogueFileName;
        try
        {
            // whatever sits at the path (a folder, a FIFO, a huge file) counts as a damaged copy
            var bytes = BoundedFile.TryRead(_crossPromotionCommonLinkPath, MaxCatalogueFileBytes, out var why)
                ?? throw new IOException(why);
            using var file = new MemoryStream(bytes, writable: false);
            var text = GameSaver.ReadRootString(file);
            crossPromotionData = ParseCrossPromotionJson(text) ?? throw new InvalidDataException("The cached catalogue does not parse.");
            // Both readers run; a picture missing from either sends the whole load to the server, whose chains
            // go on from where these stopped.
            bool interstitialsRead = LoadingCrossPromotionInterstitialADImageFromLocal();
            bool bannersRead = LoadingCrossPromotionBannerADImageFromLocal();
            if (!interstitialsRead || !bannersRead) throw new InvalidDataException("A cached picture could not be read.");
        }
        catch (Exception ex)
        {
            if (ex is IOException) Say("CrossPromotion: Exception : " + ex.Message);
            Say("CrossPromotion: <color=Red>Error while opening CommonLink.plist file locally!</color>");
            StartServerLoad();
        }
    }

    /// <summary>The catalogue in the text, or null (with the parser's message logged).</summary>
    private CrossPromotionData? ParseCrossPromotionJson(string jsonString)
    {
        try
        {
            var data = JsonSerializer.Deserialize(jsonString, CrossPromotionJson.Default.CrossPromotionData)
                ?? throw new JsonException("The catalogue is empty.");
            // members given as null read as missing
            data.interstitialGamesList ??= new InterstitialGamesList();
            data.interstitialGamesList.interstitialDataList ??= new();
            data.bannerGamesList ??= new BannerGamesList();
            data.bannerGamesList.bannerDataList ??= new();
            return data;
        }
        catch (Exception ex)
        {
            Say("CrossPromotion: Exception : " + ex.Message);
            return null;
        }
    }

    private IEnumerator LoadingCrossPromotionInterstitialADImageFromServer() => ImagesFromServer(Kind.Interstitial);
    private IEnumerator LoadingCrossPromotionBannerADImageFromServer() => ImagesFromServer(Kind.Banner);
    private bool LoadingCrossPromotionInterstitialADImageFromLocal() => ImagesFromLocal(Kind.Interstitial);
    private bool LoadingCrossPromotionBannerADImageFromLocal() => ImagesFromLocal(Kind.Banner);

    /// <summary>Downloads the pictures of one list one at a time, from the counter on.</summary>
    private IEnumerator ImagesFromServer(Kind k)
    {
        var delay = new RetryDelay();
        int failures = 0, failing = -1;
        while (true)
        {
            int n = Counter(k);
            if (n >= RecordCount(k))
            {
                Say(k.AllFromServer);
                SetReady(k);
                break;
            }
            var (storeID, portrait, landscape) = Record(k, n);
            if (Skip(k, n, storeID)) { Counter(k)++; continue; }
            var path = ImagePath(k, n);
            Say(k.ReadingFromServer);
            var address = IsPortrait ? portrait : landscape;
            if (!IsWebAddress(address))
            {
                Say($"CrossPromotion: {k.Name} record {n} skipped: its picture address is not a web address");
                Counter(k)++;
                continue;
            }
            var get = Web.Get(address!, PromoImage.MaxBytes, _cancel.Token);
            if (!get.IsCompleted) yield return Wait.Until(() => get.IsCompleted);
            var response = Outcome(get);
            if (response.TooLarge)
            {
                // the same bytes would come again: skip the game rather than retry it
                Say($"CrossPromotion: {k.Name} image {n} refused: {response.Error}");
                Counter(k)++;
                continue;
            }
            if (!response.IsSuccess)
            {
                Say(k.UnableFromServer);
                if (n != failing) (failing, failures) = (n, 0);
                if (++failures >= MaxPictureFailures)
                {
                    // an address that always fails (a redirect loop, a picture taken down) must not hold up the others
                    Say($"CrossPromotion: {k.Name} record {n} dropped for this run: its picture failed {failures} times in a row");
                    delay.Reset();
                    Counter(k)++;
                    continue;
                }
                yield return WallSeconds(delay.Next());
                continue;
            }
            // decoding a large picture would stall the frame; the result is handed back here
            var body = response.Body!;
            var prepare = Task.Run(() => PromoImage.Prepare(body, encodePng: true));
            if (!prepare.IsCompleted) yield return Wait.Until(() => prepare.IsCompleted);
            var image = prepare.Result;
            if (image.Refusal != null)
            {
                Say($"CrossPromotion: {k.Name} image {n} refused: {image.Refusal}");
                Counter(k)++;
                continue;
            }
            delay.Reset();
            try
            {
                AtomicFile.Write(path, image.Png);
                k.Ids(this).Add(storeID!);
                k.Sprites(this).Add(image.Texture!);
                Say(string.Format(k.LoadedFromServer, n));
                Counter(k)++;
            }
            catch (Exception ex)
            {
                Say("Exception : " + ex.Message);
                break;
            }
        }
        Loading(k) = false;
        ReportIfSettled();
    }

    /// <summary>Reads the cached pictures of one list; false when one could not be read (the reading stops there).</summary>
    private bool ImagesFromLocal(Kind k)
    {
        try
        {
            while (true)
            {
                int n = Counter(k);
                if (n >= RecordCount(k))
                {
                    Say(k.AllFromLocal);
                    SetReady(k);
                    return true;
                }
                var (storeID, _, _) = Record(k, n);
                if (Skip(k, n, storeID)) { Counter(k)++; continue; }
                var path = ImagePath(k, n);
                Say(k.ReadingFromLocal);
                var bytes = BoundedFile.TryRead(path, PromoImage.MaxBytes, out var why)
                    ?? throw new IOException($"{Path.GetFileName(path)}: {why}");
                var image = PromoImage.Prepare(bytes, encodePng: false);
                if (image.Refusal != null) throw new InvalidDataException($"{Path.GetFileName(path)}: {image.Refusal}");
                k.Ids(this).Add(storeID!);
                k.Sprites(this).Add(image.Texture!);
                Say(string.Format(k.LoadedFromLocal, n));
                Counter(k)++;
            }
        }
        catch (Exception ex)
        {
            Say("CrossPromotion: Exception : " + ex.Message);
            return false;
        }
    }

    /// <summary>Installed games, this game itself and records whose id is not a package name get no picture.</summary>
    private bool Skip(Kind k, int index, string? storeID)
    {
        if (!PackageName.IsValid(storeID))
        {
            Say($"CrossPromotion: {k.Name} record {index} skipped: its store id is not a package name");
            return true;
        }
        return IsAppInstalled(storeID!) || storeID == Engine.Services.App.Identifier;
    }

    private bool IsAppInstalled(string bundleID)
    {
        var packages = Engine.Services.Packages;
        if (packages == null)
        {
            Say("CrossPromotion: Exception : There is no installed-package query , ID:" + bundleID);
            return false;
        }
        try
        {
            return packages.IsInstalled(bundleID);
        }
        catch (Exception ex)
        {
            Say("CrossPromotion: Exception" + ex.Message);
            return false;
        }
    }

    private string ImagePath(Kind k, int index) =>
        string.Format("{0}/" + CacheFolderName + "/{1}/" + k.FilePrefix + "{2}.png", Engine.DataFolder, _accountName ?? "", index);

    /// <summary>Failed downloads in a row after which a record's picture is given up for the run.</summary>
    public const int MaxPictureFailures = 5;

    // Retries wait on the wall clock: a headless or fixed-step run steps frames far faster than real time, and
    // the server must not be asked again every few milliseconds.
    private Wait WallSeconds(float seconds)
    {
        var clock = Engine.Services.WallClock;
        double until = clock() + seconds;
        return Wait.Until(() => clock() >= until);
    }

    private bool IsPortrait => Engine.Screen.Height >= Engine.Screen.Width;

    private IWebRequests Web => Engine.Services.Web;

    private static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static WebResponse Outcome(Task<WebResponse> done) =>
        done.IsCompletedSuccessfully ? done.Result : WebResponse.Fail(done.Exception?.GetBaseException().Message ?? "cancelled");

    private static string TextOf(byte[] body)
    {
        var text = Encoding.UTF8.GetString(body);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    private void ReportIfSettled()
    {
        if (_reported || !_loadStarted || _catalogueLoading || _interstitialLoading || _bannerLoading) return;
        _reported = true;
        var calls = _onInitialized.ToArray();
        _onInitialized.Clear();
        foreach (var call in calls) call();
    }

    private void Say(string line) => Engine.Log.Info(line);

    // ---------- the two lists, side by side ----------

    private int RecordCount(Kind k) => crossPromotionData == null ? 0
        : k.IsBanner ? crossPromotionData.bannerGamesList.bannerDataList.Count
        : crossPromotionData.interstitialGamesList.interstitialDataList.Count;

    private (string? StoreID, string? Portrait, string? Landscape) Record(Kind k, int i)
    {
        if (k.IsBanner)
        {
            var b = crossPromotionData!.bannerGamesList.bannerDataList[i];
            return b == null ? default : (b.storeID, b.portraitImagePath, b.landscapeImagePath);
        }
        var r = crossPromotionData!.interstitialGamesList.interstitialDataList[i];
        return r == null ? default : (r.storeID, r.portraitImagePath, r.landscapeImagePath);
    }

    private ref int Counter(Kind k)
    {
        if (k.IsBanner) return ref _bannerADCounter;
        return ref _interstitialADCounter;
    }

    private ref bool Loading(Kind k)
    {
        if (k.IsBanner) return ref _bannerLoading;
        return ref _interstitialLoading;
    }

    private void SetReady(Kind k)
    {
        if (k.IsBanner) _isCrossPromotionBannerReady = true;
        else _isCrossPromotionInterstitialReady = true;
    }

    /// <summary>What differs between the interstitial and the banner chain: names, files and log lines.</summary>
    private sealed class Kind
    {
        public required bool IsBanner { get; init; }
        public required string Name { get; init; }
        public required string FilePrefix { get; init; }
        public required string AllFromServer { get; init; }
        public required string ReadingFromServer { get; init; }
        public required string UnableFromServer { get; init; }
        public required string LoadedFromServer { get; init; }
        public required string AllFromLocal { get; init; }
        public required string ReadingFromLocal { get; init; }
        public required string LoadedFromLocal { get; init; }
        public required Func<CrossPromotionManager, List<string>> Ids { get; init; }
        public required Func<CrossPromotionManager, List<Texture2D>> Sprites { get; init; }

        public static readonly Kind Interstitial = new()
        {
            IsBanner = false,
            Name = "Interstitial",
            FilePrefix = "Interstitial",
            AllFromServer = "CrossPromotion: All Interstitial AD Images Loaded From Server!",
            ReadingFromServer = "CrossPromotion: Reading Interstitial AD Image from Server...",
            UnableFromServer = "CrossPromotion: Unable to load Interstitial image from server!",
            LoadedFromServer = "Image {0} Loaded Successfully.",
            AllFromLocal = "CrossPromotion: All Interstitial AD Images Loaded From Local!",
            ReadingFromLocal = "CrossPromotion: Reading Interstitial AD Image from local...",
            LoadedFromLocal = "CrossPromotion: Interstitial Image {0} Loaded Successfully.",
            Ids = m => m.interstitialStoreID,
            Sprites = m => m.interstitialSprites,
        };

        public static readonly Kind Banner = new()
        {
            IsBanner = true,
            Name = "Banner",
            FilePrefix = "Banner",
            AllFromServer = "CrossPromotion: All Banner AD Images Loaded From Server!",
            ReadingFromServer = "CrossPromotion: Reading Banner AD Image from Server...",
            UnableFromServer = "CrossPromotion: Unable to load banner image from server!",
            LoadedFromServer = "CrossPromotion: Banner Image {0} Loaded Successfully.",
            AllFromLocal = "CrossPromotion: All Banner AD Images Loaded From Local!",
            ReadingFromLocal = "CrossPromotion: Reading banner AD Image from local...",
            LoadedFromLocal = "CrossPromotion: Banner Image {0} Loaded Successfully.",
            Ids = m => m.bannerStoreID,
            Sprites = m => m.bannerSprites,
        };
    }
}
