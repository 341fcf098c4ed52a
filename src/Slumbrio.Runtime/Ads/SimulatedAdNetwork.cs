/*
 * Simulates an ad network by queueing each answer as a timed action and running it from a frame
 * tick. Loads and full-screen opens go through After, which makes the layer object if there is
 * none; the layer's AdLayer component calls Tick, which runs due actions, moves the full-screen
 * advertisement along and reports the strip banners' heights to the interface. Present takes
 * input, sound and focus from the game and Dismiss gives them back, with _showing holding the one
 * advertisement on screen. Banner views sit on the same layer, are rebuilt when it is replaced and
 * stay inactive until a load has filled.
 */
using System.Numerics;

namespace Slumbrio.Runtime;

/// <summary>
/// An ad network that lives in the game itself: loads take <see cref="AdNetworkSettings.Latency"/> seconds
/// and succeed with the fill chance (interstitials no more often than the frequency cap allows), shows fail with
/// the open-fail chance, the game's sound ducks under a full-screen advertisement, and every advertisement is drawn
/// as interface elements on a top canvas, marked as a test advertisement. It keeps to the engine's real-time
/// clock (a time scale of 0 does not freeze an advertisement) and its chances come from the game's random
/// source, drawn only when a chance lies strictly between 0 and 1 so that certain outcomes leave the game's
/// random sequence alone.
/// </summary>
public sealed class SimulatedAdNetwork : IAdNetwork
{
    /// <summary>The root object of the advertising layer; it survives scene loads.</summary>
    public const string LayerName = "Ad Network";
    /// <summary>The object of the full-screen advertisement on screen.</summary>
    public const string FullScreenName = "Test Ad Full Screen";
    /// <summary>The close control of a full-screen advertisement, active once it may be closed.</summary>
    public const string CloseButtonName = "Ad Close Button";
    /// <summary>Closes a rewarded advertisement before the reward, which is then not given.</summary>
    public const string SkipButtonName = "Ad Skip Button";
    public const int LayerSortOrder = 10_000;
    /// <summary>Interface reference pixels per network screen unit (1080 across is 360 units).</summary>
    public const float UnitPixels = 3f;
    /// <summary>
    /// Real seconds before the close control appears; Advance compares it with the time on screen.
    /// </summary>
    public const float InterstitialCloseDelay = 2f;
    /// <summary>
    /// Real seconds a rewarded advertisement must stay up before Advance grants the reward and
    /// swaps Skip for the close control.
    /// </summary>
    public const float RewardSeconds = 5f;

    private readonly Engine _e;
    private readonly AdNetworkSettings _settings;
    /// <summary>
    /// Kept in the order the actions were asked for; Tick relies on that order to break ties
    /// between equal due times.
    /// </summary>
    private readonly List<(double Due, Action Run)> _timers = new();
    /// <summary>
    /// Scratch list for Tick. It is apart from _timers so that a callback calling After adds to
    /// _timers only, and its action waits for a later Tick.
    /// </summary>
    private readonly List<(double Due, Action Run)> _due = new();
    private readonly List<SimBanner> _banners = new();
    private SceneObject? _layer;
    /// <summary>
    /// Null when nothing covers the game. Present sets it and Dismiss clears it, and both compare
    /// against it, so there is never a second full-screen advertisement on top of the first.
    /// </summary>
    private Presentation? _showing;
    private int _serial;
    /// <summary>
    /// Negative infinity makes the time since the last interstitial infinite, so the first one of a
    /// run is never capped.
    /// </summary>
    private double _lastInterstitial = double.NegativeInfinity;

    public SimulatedAdNetwork(Engine engine, AdNetworkSettings settings)
    {
        _e = engine;
        _settings = settings;
    }

    public bool PauseAppWhileCovered { get; set; }
    public bool RaiseAdEventsOnMainThread { get; set; }
    public RequestConfiguration Configuration { get; set; } = new();
    public bool IsShowingFullScreen => _showing != null;
    /// <summary>The banner views made and not destroyed.</summary>
    public IReadOnlyList<BannerView> Banners => _banners;

    /// <summary>
    /// Unscaled time, so due times and the frequency cap keep running while the game's time scale
    /// is 0.
    /// </summary>
    private double Now => _e.Time.UnscaledTimeD;

    private void After(float seconds, Action run)
    {
        // Only the layer's component calls Tick, so without a living layer the action queued below
        // would never run.
        EnsureLayer();
        _timers.Add((Now + seconds, run));
    }

    /// <summary>
    /// A draw below the chance wins: with a chance of 0.3, a draw of 0.25 succeeds and one of 0.6
    /// does not.
    /// </summary>
    private bool Roll(float chance) => chance >= 1f || (chance > 0f && _e.Random.Value < chance);

    /// <summary>
    /// The counter is shared by every kind of advertisement and rises only when a load fills, so
    /// the ids run sim-1, sim-2 and so on without gaps for failed loads.
    /// </summary>
    private ResponseInfo NewResponse() => new($"sim-{++_serial}", "SimulatedAdapter");

    private static AdError NoFill() => new(3, "No fill: the simulated network has no advertisement to offer.");

    // ---------- start-up and loads ----------

    public void Initialize(Action<InitializationStatus?> done) =>
        After(_settings.Latency, () => done(_settings.InitializationFails ? null
            : new InitializationStatus { Adapters = new Dictionary<string, string> { ["SimulatedAdapter"] = "Ready" } }));

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => AddBanner(adUnitId, size, position, 0, 0);

    /// <summary>
    /// A null position is what tells SimBanner.Rebuild to place the view by x and y, given in
    /// network screen units from the top left.
    /// </summary>
    public BannerView CreateBanner(string adUnitId, AdSize size, int x, int y) => AddBanner(adUnitId, size, null, x, y);

    private SimBanner AddBanner(string id, AdSize size, AdPosition? position, int x, int y)
    {
        // the layer first: the view builds its objects on it
        EnsureLayer();
        var b = new SimBanner(this, id, size, position, x, y);
        // From here on Tick counts the view's height and EnsureLayer rebuilds it on a new layer;
        // SimBanner.Destroy takes it out again.
        _banners.Add(b);
        return b;
    }

    // A real network caps how often it serves one app an interstitial: a request inside the interval since the last
    // one shown (asked or answered) gets no fill. The interval runs from the moment the last one opened.
    private bool Capped => _settings.InterstitialInterval > 0 && Now - _lastInterstitial < _settings.InterstitialInterval - 1e-6;

    /// <summary>
    /// Shares code 3 with NoFill, so a caller can tell the cap from an ordinary miss only by the
    /// message.
    /// </summary>
    private AdError CappedNoFill() => new(3, $"No fill: one interstitial every {_settings.InterstitialInterval:0.##} s at most (frequency cap).");

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?> done)
    {
        // Remembered now because the interval may run out during the latency. With an interval of
        // 30 s and the last one opened at 100 s, a request at 129 s answered at 131 s is still
        // refused.
        bool cappedAtRequest = Capped;
        After(_settings.Latency, () =>
        {
            // The second check catches an interstitial that opened after this request was made.
            // The cap is tested before Roll, so a capped request draws nothing from the game's
            // random source.
            if (cappedAtRequest || Capped) done(null, CappedNoFill());
            else if (Roll(_settings.Fill)) done(new SimInterstitial(this, adUnitId, NewResponse()), null);
            else done(null, NoFill());
        });
    }

    /// <summary>
    /// The frequency cap does not apply here: only the fill chance decides, and it is rolled when
    /// the answer is due, not when the load is asked for.
    /// </summary>
    public void LoadRewarded(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> done) =>
        After(_settings.Latency, () =>
        {
            if (Roll(_settings.Fill)) done(new SimRewarded(this, adUnitId, NewResponse()), null);
            else done(null, NoFill());
        });

    public void LoadAppOpen(string adUnitId, AdOrientation orientation, AdRequest request, Action<AppOpenAd?, AdError?> done) =>
        After(_settings.Latency, () =>
        {
            if (Roll(_settings.Fill)) done(new SimAppOpen(this, adUnitId, orientation, NewResponse()), null);
            else done(null, NoFill());
        });

    // ---------- the frame ----------

    /// <summary>Runs what came due and moves the advertisement on screen along; called once a frame by the layer.</summary>
    internal void Tick(float realDelta)
    {
        if (_timers.Count > 0)
        {
            // The small allowance keeps rounding in the added seconds from pushing an action to
            // the next frame.
            double now = Now + 1e-7;
            _due.Clear();
            // Walking backwards lets RemoveAt drop an entry without shifting the ones still to be
            // visited. It also collects them last to first, which the Reverse below undoes.
            for (int i = _timers.Count - 1; i >= 0; i--)
                if (_timers[i].Due <= now) { _due.Add(_timers[i]); _timers.RemoveAt(i); }
            // earliest first, and in the order they were asked for when due together (a stable sort)
            _due.Reverse();
            // The order matters beyond fairness: the callbacks roll their chances from the game's
            // random source, so a different order would hand the same draws to different
            // advertisements.
            foreach (var t in _due.OrderBy(static t => t.Due).ToArray())
            {
                // Each callback is caught by itself, so one that throws is logged and the others
                // due in this frame still run.
                try { t.Run(); }
                catch (Exception ex) { _e.Log.Error($"{ex.GetType().Name} in an ad network callback: {ex.Message}"); }
            }
        }
        // Comes after the timers, so an advertisement opened in this Tick already ages by this
        // frame's delta.
        _showing?.Advance(realDelta);
        float top = 0, bottom = 0;
        // No callback to the game runs inside this loop, which matters because a handler that made
        // or destroyed a banner would change the list being walked.
        foreach (var b in _banners)
        {
            if (!b.IsStrip || !b.OnScreen) continue;
            float h = b.Size.Height * UnitPixels;
            // A strip is at the top or the bottom, so the else can only mean the bottom. Heights
            // are not added up: strips of 50 and 90 units at the same edge cover 270 pixels, the
            // taller one alone.
            if (b.Position == AdPosition.Top) top = MathF.Max(top, h); else bottom = MathF.Max(bottom, h);
        }
        // Written every frame, zero included, so hiding or destroying the last strip gives its
        // space back to the game's interface at the next Tick.
        _e.Ui.CoveredTop = top;
        _e.Ui.CoveredBottom = bottom;
    }

    private SceneObject EnsureLayer()
    {
        // The pattern fails both for null and for a destroyed object, so a layer that was lost is
        // replaced the next time anything needs it.
        if (_layer is { IsDestroyed: false }) return _layer;
        var o = _e.CreateObject(LayerName);
        var canvas = o.AddComponent<UiCanvas>();
        canvas.SortOrder = LayerSortOrder;
        // like a phone's native advertisement views: over the game, and not in the game's own screen reads
        canvas.OverGame = true;
        o.AddComponent<UiElement>().Stretch();
        // This component is what makes the network run: its frame call is the only caller of Tick.
        o.AddComponent<AdLayer>().Network = this;
        _e.MarkSurvivesLoads(o);
        // Must be set before the banners are rebuilt, because Rebuild reads this field and returns
        // at once when it holds no living layer.
        _layer = o;
        // banner views made before a lost layer come back on the new one
        foreach (var b in _banners) b.Rebuild();
        return o;
    }

    // ---------- full-screen presentation ----------

    private void Present(FullScreenKind kind, Action opened, Action<AdError> failed, Action closed, Action<AdReward>? reward, Action clicked)
    {
        // the open happens a moment later, as on a phone, so the caller finishes its own step first
        After(0f, () =>
        {
            // Checked when the open comes due and not in Show, since two advertisements can be
            // queued in the same frame; the first then opens and the second fails here, before any
            // chance is rolled.
            if (_showing != null) { failed(new AdError(1, "Another advertisement is already on screen.")); return; }
            // Rolls for success, so an OpenFail of 0 becomes a chance of 1 and an OpenFail of 1 a
            // chance of 0, and neither draws a random number.
            if (!Roll(1f - _settings.OpenFail)) { failed(new AdError(2, "The simulated advertisement failed to open.")); return; }
            _showing = new Presentation(this, kind, EnsureLayer(), closed, reward, clicked);
            // Input, sound and focus are taken only after both checks have passed, so a failed
            // open leaves nothing to undo. Whatever is taken here needs its counterpart in
            // Dismiss.
            _e.Input.Withhold();
            _e.Mixer.Duck(Now);
            // Only interstitials start the interval; rewarded and app-open advertisements leave it
            // alone.
            if (kind == FullScreenKind.Interstitial) _lastInterstitial = Now;
            opened();
            _e.NotifyFocus(false);
        });
    }

    private void Dismiss(Presentation p)
    {
        // Lets only the advertisement on screen be dismissed, and only once. A second call for the
        // same one would otherwise release the input and restore the sound again.
        if (_showing != p) return;
        // Cleared before the closed callback, so a handler that asks sees IsShowingFullScreen as
        // false.
        _showing = null;
        p.Root.SetActive(false);
        _e.Destroy(p.Root);
        _e.Input.Release();
        _e.Mixer.Unduck(Now);
        p.Closed();
        // Has to be read before NotifyFocus. If the focus is already back, because the player left
        // and returned while the advertisement was up, that return is the player's own and is not
        // counted here.
        if (!_e.HasFocus) _ownReturns++;
        _e.NotifyFocus(true);
    }

    // the focus coming back as an advertisement of ours closes is no return of the player
    private int _ownReturns;

    /// <summary>The player has left the game and come back in this run (a start is no return).</summary>
    private bool PlayerReturned => _e.FocusReturns > _ownReturns;

    private enum FullScreenKind { Interstitial, Rewarded, AppOpen }

    /// <summary>A full-screen advertisement on screen: its objects, its clock and its close control.</summary>
    private sealed class Presentation
    {
        private readonly FullScreenKind _kind;
        private readonly Action<AdReward>? _reward;
        /// <summary>
        /// Null for an app-open advertisement, which has no countdown.
        /// </summary>
        private readonly UiText? _counter;
        private readonly SceneObject _close;
        /// <summary>
        /// Made for rewarded advertisements only; null for the other kinds.
        /// </summary>
        private readonly SceneObject? _skip;
        /// <summary>
        /// Real seconds on screen, added up by Advance; it stays 0 for an app-open advertisement.
        /// </summary>
        private float _age;
        private bool _rewarded;

        public SceneObject Root { get; }
        public Action Closed { get; }

        public Presentation(SimulatedAdNetwork net, FullScreenKind kind, SceneObject layer, Action closed, Action<AdReward>? reward, Action clicked)
        {
            _kind = kind;
            _reward = reward;
            Closed = closed;
            var b = new Build(net._e);
            Root = b.Node(FullScreenName, layer, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            Root.GetComponent<UiElement>()!.Stretch();
            // An app-open advertisement can be closed from the start, so this branch builds its
            // own card and returns before the countdown, the skip button and the hidden close
            // control are made.
            if (kind == FullScreenKind.AppOpen)
            {
                b.Image("Backdrop", Root, Stretch, ColorF.Hex("#FFF6EC"), ColorF.Hex("#F6DDE8"));
                var card = b.Card("Card", Root, new(0.5f, 0.5f), new(0, -60), new(900, 1100), ColorF.White, 60);
                b.Badge(card, new(40, 40));
                // Read once, while the card is built. With FocusReturns at 2 and _ownReturns at 1
                // the player has come back once and is greeted with "Welcome back!"; with both at
                // 1 only an advertisement closed.
                bool back = net.PlayerReturned;
                b.Label("Headline", card, back ? "Welcome back!" : "Welcome!", 92, ColorF.Hex("#4A3F5C"), new(0.5f, 0), new(0, 260), new(840, 140));
                b.Label("Body", card, (back ? "Glad to see you again." : "Make yourself cosy.") + "\nThis is a test app-open advertisement.", 42, ColorF.Hex("#7A7088"), new(0.5f, 0), new(0, 430), new(800, 200), wrap: true);
                var art = b.Card("Picture", card, new(0.5f, 0), new(0, 660), new(360, 240), ColorF.Hex("#CFE8F7"), 40, ColorF.Hex("#F9D6E2"));
                b.Clickable(art, clicked);
                _close = b.Button(CloseButtonName, card, "Continue to the game", new(0.5f, 1), new(0, -60), new(700, 140), ColorF.Hex("#7FD1AE"), () => net.Dismiss(this));
                _close.AddComponent<UiDefaultFocus>();
                return;
            }
            b.Image("Backdrop", Root, Stretch, ColorF.Hex("#2C2438"), ColorF.Hex("#3B2F4D"));
            bool rewarded = kind == FullScreenKind.Rewarded;
            b.Badge(Root, new(40, 60));
            b.Label("Kind", Root, rewarded ? "Rewarded test advertisement" : "Interstitial test advertisement", 34, ColorF.White.WithAlpha(0.8f),
                new(0, 0), new(250, 70), new(700, 60), align: TextAlign.Left, pivot: new(0, 0));
            var panel = b.Card("Card", Root, new(0.5f, 0.5f), new(0, 40), new(900, 1250), ColorF.White, 60, ColorF.Hex("#FFF2E2"));
            var picture = b.Card("Picture", panel, new(0.5f, 0), new(0, 60), new(780, 560), rewarded ? ColorF.Hex("#FFE9A8") : ColorF.Hex("#CFE8F7"), 40,
                rewarded ? ColorF.Hex("#F9C784") : ColorF.Hex("#F9D6E2"));
            b.Clickable(picture, clicked);
            var moon = b.Image("Moon", picture, At(new(0.5f, 0.5f), new(0, 0), new(260, 260)), ColorF.Hex("#FFF6D8"), ColorF.Hex("#FFD36E"));
            moon.GetComponent<UiImage>()!.Round = true;
            b.Label("Headline", panel, rewarded ? "Cosy Quilt Club" : "Sweet Dreams Tea", 76, ColorF.Hex("#4A3F5C"), new(0.5f, 0), new(0, 660), new(840, 120));
            b.Label("Body", panel, rewarded ? "Watch to the end for your reward.\nThis is a test advertisement." : "A calm cup before a cosy night.\nThis is a test advertisement.",
                40, ColorF.Hex("#7A7088"), new(0.5f, 0), new(0, 800), new(820, 160), wrap: true);
            var cta = b.Button("Call To Action", panel, "Learn more", new(0.5f, 1), new(0, -70), new(520, 130), ColorF.Hex("#9CC9F0"), clicked);
            _counter = b.Label("Countdown", Root, "", 44, ColorF.White, new(1, 0), new(-40, 60), new(420, 90), align: TextAlign.Right, pivot: new(1, 0));
            _close = b.RoundButton(CloseButtonName, Root, "\u00D7", new(1, 0), new(-40, 150), 130, ColorF.White, () => net.Dismiss(this));
            // a keyboard player closes it with Enter once it may be closed
            _close.AddComponent<UiDefaultFocus>();
            // Hidden until Advance shows it, after InterstitialCloseDelay or once the reward is
            // earned.
            _close.SetActive(false);
            // Sits at the same corner position as the close control, which is inactive as long as
            // this is active; Advance swaps the two. It closes through the same Dismiss, so the
            // closed callback still comes, only without a reward.
            if (rewarded) _skip = b.Button(SkipButtonName, Root, "Skip", new(1, 0), new(-40, 150), new(200, 100), ColorF.White.WithAlpha(0.35f), () => net.Dismiss(this), fontSize: 36);
            // Must follow the creation of _close, whose active state it reads to choose the
            // interstitial's text.
            UpdateCounter();
        }

        public void Advance(float dt)
        {
            if (_kind == FullScreenKind.AppOpen) return;
            _age += dt;
            // The margin of 1e-4 makes up for rounding in the summed frame times, so the reward
            // does not slip by a frame. The _rewarded flag keeps it to one reward per showing.
            if (_kind == FullScreenKind.Rewarded && !_rewarded && _age >= RewardSeconds - 1e-4f)
            {
                _rewarded = true;
                _skip?.SetActive(false);
                _close.SetActive(true);
                // the reward arrives while the advertisement is still up
                _reward?.Invoke(new AdReward("coins", 10));
            }
            if (_kind == FullScreenKind.Interstitial && !_close.ActiveSelf && _age >= InterstitialCloseDelay - 1e-4f) _close.SetActive(true);
            UpdateCounter();
        }

        /// <summary>
        /// Rounds the remaining time up to whole seconds: a rewarded advertisement 1.3 s old has
        /// 3.7 s left and shows 4, and an interstitial 0.5 s old shows 2. The count never goes
        /// below 1, and the text changes once the close control is there.
        /// </summary>
        private void UpdateCounter()
        {
            if (_counter == null) return;
            if (_kind == FullScreenKind.Rewarded)
                _counter.Text = _rewarded ? "Reward granted" : $"Reward in {Math.Max(1, (int)MathF.Ceiling(RewardSeconds - _age))} s";
            else _counter.Text = _close.ActiveSelf ? "" : $"Close in {Math.Max(1, (int)MathF.Ceiling(InterstitialCloseDelay - _age))}";
        }
    }

    /// <summary>
    /// Anchored to all four edges with no offset and no extra size, so the element fills its
    /// parent.
    /// </summary>
    private static readonly Placement Stretch = new(Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new(0.5f));

    /// <summary>
    /// Puts both anchors on one point, so the size is absolute. The pivot follows the anchor unless
    /// given, which keeps an element in a corner growing inwards: anchor (1, 0) pins its top right
    /// corner.
    /// </summary>
    private static Placement At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        new(anchor, anchor, position, size, pivot ?? anchor);

    /// <summary>
    /// Anchors are fractions of the parent with y running from 0 at the top to 1 at the bottom.
    /// Where the two anchors differ, Size is added to the span between them, so a negative size
    /// leaves a margin.
    /// </summary>
    private readonly record struct Placement(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Position, Vector2 Size, Vector2 Pivot);

    /// <summary>Small builders for the layer's interface elements.</summary>
    private readonly struct Build(Engine e)
    {
        /// <summary>
        /// All builders end here. Without a pivot the lower anchor is used, which suits elements
        /// pinned to a point.
        /// </summary>
        public SceneObject Node(string name, SceneObject parent, Vector2 amin, Vector2 amax, Vector2 pos, Vector2 size, Vector2? pivot = null)
        {
            var o = e.CreateObject(name, parent);
            var el = o.AddComponent<UiElement>();
            el.AnchorMin = amin;
            el.AnchorMax = amax;
            el.AnchoredPosition = pos;
            el.SizeDelta = size;
            el.Pivot = pivot ?? amin;
            return o;
        }

        public SceneObject Image(string name, SceneObject parent, Placement p, ColorF top, ColorF? bottom = null)
        {
            var o = Node(name, parent, p.AnchorMin, p.AnchorMax, p.Position, p.Size, p.Pivot);
            var img = o.AddComponent<UiImage>();
            img.Color = top;
            img.GradientBottom = bottom;
            return o;
        }

        public SceneObject Card(string name, SceneObject parent, Vector2 anchor, Vector2 pos, Vector2 size, ColorF top, float radius, ColorF? bottom = null)
        {
            var o = Image(name, parent, At(anchor, pos, size), top, bottom);
            var img = o.GetComponent<UiImage>()!;
            img.CornerRadius = radius;
            img.Shadow = true;
            return o;
        }

        public UiText Label(string name, SceneObject parent, string text, float size, ColorF colour, Vector2 anchor, Vector2 pos, Vector2 box,
            TextAlign align = TextAlign.Center, Vector2? pivot = null, bool wrap = false)
        {
            var o = Node(name, parent, anchor, anchor, pos, box, pivot ?? anchor);
            var t = o.AddComponent<UiText>();
            t.Text = text;
            t.FontSize = size;
            t.Color = colour;
            t.Align = align;
            t.Wrap = wrap;
            return t;
        }

        /// <summary>The yellow mark every test advertisement carries.</summary>
        public void Badge(SceneObject parent, Vector2 pos)
        {
            var badge = Card("Test Ad Badge", parent, Vector2.Zero, pos, new(190, 70), ColorF.Hex("#FFD54A"), 20);
            // The mark lies on top of other elements, some of them clickable, so its image must
            // not take presses meant for what is below.
            badge.GetComponent<UiImage>()!.RaycastTarget = false;
            Label("Text", badge, "Test Ad", 36, ColorF.Hex("#4A3F5C"), new(0.5f, 0.5f), Vector2.Zero, new(190, 70));
        }

        public void Clickable(SceneObject o, Action clicked)
        {
            var button = o.AddComponent<UiButton>();
            button.PressScale = 0.98f;
            button.OnClick.AddListener(clicked);
        }

        public SceneObject Button(string name, SceneObject parent, string text, Vector2 anchor, Vector2 pos, Vector2 size, ColorF colour, Action onClick, float fontSize = 48)
        {
            // A corner radius of half the height gives the button fully rounded ends: 70 for a
            // height of 140.
            var o = Card(name, parent, anchor, pos, size, colour, size.Y / 2);
            Clickable(o, onClick);
            Label("Label", o, text, fontSize, ColorF.Hex("#3A3346"), new(0.5f, 0.5f), Vector2.Zero, size);
            return o;
        }

        public SceneObject RoundButton(string name, SceneObject parent, string text, Vector2 anchor, Vector2 pos, float size, ColorF colour, Action onClick)
        {
            // The glyph scales with the button: a size of 130 gives a font size of 80.6.
            var o = Button(name, parent, text, anchor, pos, new(size, size), colour, onClick, size * 0.62f);
            o.GetComponent<UiImage>()!.Round = true;
            return o;
        }
    }

    // ---------- the advertisements ----------

    private sealed class SimBanner : BannerView
    {
        private readonly SimulatedAdNetwork _net;
        private ResponseInfo? _response;
        private SceneObject? _view;
        /// <summary>
        /// Number of the latest load, which lets an answer recognise that a newer LoadAd has
        /// replaced it.
        /// </summary>
        private int _loadGeneration;
        /// <summary>
        /// Set at the first impression and not reset by a reload, so a view raises its impression
        /// and paid events at most once.
        /// </summary>
        private bool _impressed;

        public SimBanner(SimulatedAdNetwork net, string id, AdSize size, AdPosition? position, int x, int y) : base(id, size, position, x, y)
        {
            _net = net;
            Rebuild();
        }

        /// <summary>A strip along the top or bottom edge, drawn on a full-width band.</summary>
        public bool IsStrip => Position is AdPosition.Top or AdPosition.Bottom && Size.Height <= 100;
        /// <summary>
        /// The one test behind the view's active state, the impression and the covered edges; a
        /// change here moves all three together.
        /// </summary>
        public bool OnScreen => !IsDestroyed && IsLoaded && !IsHidden;

        public override void LoadAd(AdRequest request)
        {
            if (IsDestroyed) return;
            // With two quick calls the first load holds 1 and the second 2. When the first comes
            // due, 1 no longer matches _loadGeneration and it ends silently, so only the second
            // raises an event.
            int generation = ++_loadGeneration;
            _net.After(_net._settings.Latency, () =>
            {
                // a view destroyed or reloaded meanwhile hears nothing of this load
                if (IsDestroyed || generation != _loadGeneration) return;
                // A failed load leaves IsLoaded and the earlier response as they were, so a banner
                // that was already showing stays on screen.
                if (!_net.Roll(_net._settings.Fill)) { RaiseLoadFailed(NoFill()); return; }
                _response = _net.NewResponse();
                // State and view are brought up to date before the event, so a handler finds the
                // banner loaded. The impression comes last, and a handler that hides or destroys
                // the banner holds it back.
                IsLoaded = true;
                Refresh();
                RaiseLoaded();
                Impress();
            });
        }

        public override void Show()
        {
            if (IsDestroyed) return;
            IsHidden = false;
            Refresh();
            // Counts the impression of a banner that was loaded while hidden; it does nothing if
            // the load has not filled yet or the impression was already raised.
            Impress();
        }

        public override void Hide()
        {
            if (IsDestroyed) return;
            IsHidden = true;
            Refresh();
        }

        public override void Destroy()
        {
            if (IsDestroyed) return;
            // Set first, so that pending loads and later calls on this view do nothing.
            IsDestroyed = true;
            _net._banners.Remove(this);
            if (_view is { IsDestroyed: false }) { _view.SetActive(false); _net._e.Destroy(_view); }
            _view = null;
        }

        public override ResponseInfo? GetResponseInfo() => IsDestroyed ? null : _response;

        private void Impress()
        {
            if (_impressed || !OnScreen) return;
            _impressed = true;
            RaiseImpression();
            RaisePaid(new AdValue(420, "USD"));
        }

        private void Refresh() => _view?.SetActive(OnScreen);

        /// <summary>
        /// Runs from the constructor and again for each new layer. It only builds objects, reading
        /// the load and hidden state at the end through Refresh, so a banner that was on screen
        /// comes back without another load. The old view is not destroyed here, as it belonged to
        /// the lost layer.
        /// </summary>
        public void Rebuild()
        {
            if (IsDestroyed || _net._layer is not { IsDestroyed: false } layer) return;
            var b = new Build(_net._e);
            // For example, 320 by 50 units become 960 by 150 reference pixels.
            var size = new Vector2(Size.Width, Size.Height) * UnitPixels;
            Vector2 anchor = Position switch
            {
                AdPosition.Top => new(0.5f, 0),
                AdPosition.Bottom => new(0.5f, 1),
                AdPosition.TopLeft => new(0, 0),
                AdPosition.TopRight => new(1, 0),
                AdPosition.BottomLeft => new(0, 1),
                AdPosition.BottomRight => new(1, 1),
                AdPosition.Center => new(0.5f, 0.5f),
                _ => Vector2.Zero,
            };
            // Only a custom position has an offset: x 10 and y 20 give (30, 60) from the top left
            // corner. The named positions lie flush against their edge or corner.
            var pos = Position == null ? new Vector2(CustomX, CustomY) * UnitPixels : Vector2.Zero;
            if (IsStrip)
            {
                // The band spans the full width and takes only its height from the banner's size.
                // The creative on it keeps the real size and is the part that can be clicked.
                _view = b.Image("Test Ad Banner", layer, new Placement(new(0, anchor.Y), new(1, anchor.Y), Vector2.Zero, new(0, size.Y), new(0.5f, anchor.Y)),
                    ColorF.Hex("#F4EFE6"), ColorF.Hex("#EAE3D6"));
                var creative = b.Image("Creative", _view, At(new(0.5f, 0.5f), Vector2.Zero, size), ColorF.Hex("#FFF6D8"), ColorF.Hex("#FFE3A0"));
                creative.GetComponent<UiImage>()!.CornerRadius = 18;
                b.Clickable(creative, RaiseClicked);
                // Centres the mark, 70 high, in the strip: a strip of 150 pixels puts it 40 from
                // the top.
                b.Badge(creative, new(16, (size.Y - 70) / 2));
                b.Label("Headline", creative, "Moonlit Mattress Co.", 44, ColorF.Hex("#4A3F5C"), new(0, 0.5f), new(230, -18), new(560, 60), TextAlign.Left, new(0, 0.5f));
                b.Label("Body", creative, "Sleep like a cloud \u2014 a test banner", 32, ColorF.Hex("#5E546C"), new(0, 0.5f), new(230, 30), new(560, 44), TextAlign.Left, new(0, 0.5f));
                b.Button("Open", creative, "Open", new(1, 0.5f), new(-16, 0), new(130, 84), ColorF.Hex("#7FD1AE"), RaiseClicked, 34)
                    .GetComponent<UiElement>()!.Pivot = new(1, 0.5f);
            }
            else
            {
                _view = b.Image("Test Ad Rectangle", layer, At(anchor, pos, size, Position == null ? Vector2.Zero : anchor), ColorF.White, ColorF.Hex("#FFF2E2"));
                var img = _view.GetComponent<UiImage>()!;
                img.CornerRadius = 30;
                img.Shadow = true;
                b.Clickable(_view, RaiseClicked);
                b.Badge(_view, new(20, 20));
                // Fills the upper 55 percent of the view below the mark, with 20 pixels free on
                // each side. In a view of 900 by 750 that is 860 wide, from 110 down to 412.5.
                var art = b.Image("Picture", _view, new Placement(new(0, 0), new(1, 0.55f), new(0, 110), new(-40, -110), new(0.5f, 0)), ColorF.Hex("#CFE8F7"), ColorF.Hex("#F9D6E2"));
                art.GetComponent<UiImage>()!.CornerRadius = 24;
                // The font shrinks with narrow views: 900 pixels give 64 and are held to 56, while
                // 480 pixels give about 34.
                b.Label("Headline", _view, "Starry Night Lamps", MathF.Min(56, size.X / 14), ColorF.Hex("#4A3F5C"), new(0.5f, 1), new(0, -size.Y * 0.3f), new(size.X - 40, 70), pivot: new(0.5f, 0.5f));
                b.Label("Body", _view, "A test rectangle advertisement", MathF.Min(36, size.X / 22), ColorF.Hex("#7A7088"), new(0.5f, 1), new(0, -size.Y * 0.18f), new(size.X - 40, 50), pivot: new(0.5f, 0.5f));
            }
            Refresh();
        }
    }

    /// <summary>What every full-screen kind keeps: the load's response and whether it was shown (once only).</summary>
    private sealed class Shared(ResponseInfo response)
    {
        public ResponseInfo Response { get; } = response;
        public bool Shown { get; set; }
    }

    // One small class per kind: the shared part lives in the network's Present and Dismiss.
    private sealed class SimInterstitial(SimulatedAdNetwork net, string id, ResponseInfo response) : InterstitialAd(id)
    {
        private readonly Shared _s = new(response);

        public override bool CanShowAd() => !IsDestroyed && !_s.Shown;
        public override void Destroy() => IsDestroyed = true;
        public override ResponseInfo? GetResponseInfo() => IsDestroyed ? null : _s.Response;

        public override void Show()
        {
            if (!CanShowAd()) { RaiseFailed(Refused()); return; }
            // Set before the open is even queued, so a second Show in the same frame is refused.
            // It is not taken back if the open fails, so another attempt needs a newly loaded
            // advertisement.
            _s.Shown = true;
            // The null is the reward callback, which only rewarded advertisements have.
            net.Present(FullScreenKind.Interstitial, Opened, RaiseFailed, RaiseClosed, null, RaiseClicked);
        }

        /// <summary>
        /// Runs from Present once the advertisement is built, and keeps the order of events:
        /// opened, impression, paid.
        /// </summary>
        private void Opened()
        {
            RaiseOpened();
            RaiseImpression();
            RaisePaid(new AdValue(2600, "USD"));
        }
    }

    private sealed class SimRewarded(SimulatedAdNetwork net, string id, ResponseInfo response) : RewardedAd(id)
    {
        private readonly Shared _s = new(response);

        public override bool CanShowAd() => !IsDestroyed && !_s.Shown;
        /// <summary>
        /// Only marks the object, which blocks a later Show; one that is already on screen is
        /// closed by Dismiss and not by this.
        /// </summary>
        public override void Destroy() => IsDestroyed = true;
        public override ResponseInfo? GetResponseInfo() => IsDestroyed ? null : _s.Response;

        public override void Show(Action<AdReward> onReward)
        {
            if (!CanShowAd()) { RaiseFailed(Refused()); return; }
            _s.Shown = true;
            // The reward callback travels with the presentation and is called by Advance, so it
            // comes before the closed event and not at all if the player skips.
            net.Present(FullScreenKind.Rewarded, Opened, RaiseFailed, RaiseClosed, onReward, RaiseClicked);
        }

        private void Opened()
        {
            RaiseOpened();
            RaiseImpression();
            RaisePaid(new AdValue(5100, "USD"));
        }
    }

    private sealed class SimAppOpen(SimulatedAdNetwork net, string id, AdOrientation orientation, ResponseInfo response) : AppOpenAd(id, orientation)
    {
        private readonly Shared _s = new(response);

        public override bool CanShowAd() => !IsDestroyed && !_s.Shown;
        public override void Destroy() => IsDestroyed = true;
        public override ResponseInfo? GetResponseInfo() => IsDestroyed ? null : _s.Response;

        public override void Show()
        {
            if (!CanShowAd()) { RaiseFailed(Refused()); return; }
            _s.Shown = true;
            // Takes the same path as the other kinds, but the presentation ignores the clock and
            // waits for its button to be pressed.
            net.Present(FullScreenKind.AppOpen, Opened, RaiseFailed, RaiseClosed, null, RaiseClicked);
        }

        private void Opened()
        {
            RaiseOpened();
            RaiseImpression();
            RaisePaid(new AdValue(1800, "USD"));
        }
    }

    private static AdError Refused() => new(4, "The advertisement was already shown or has been destroyed.");
}

/// <summary>Moves the simulated ad network along once a frame; sits on the advertising layer's root.</summary>
internal sealed class AdLayer : Component
{
    /// <summary>
    /// Set by EnsureLayer just after the component is added, hence the null check in OnFrame.
    /// </summary>
    internal SimulatedAdNetwork? Network;

    /// <summary>
    /// Passes the unscaled delta so that countdowns follow the same clock as the timers.
    /// </summary>
    protected internal override void OnFrame() => Network?.Tick(Time.UnscaledDeltaTime);
}
