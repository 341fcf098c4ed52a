/*
 * Turns the argument list into a LaunchOptions, or into a one-line error meant for the user. Parse
 * walks the arguments once from left to right, lets an option take the argument after it as its
 * value, and stops at the first mistake, so a caller gets either complete options or none.
 * Combinations that exclude each other are checked only after the walk. When an option is repeated
 * the last one wins, except that package ids add up. The version and usage texts are built here
 * too, but Parse only sets the flags that ask for them and prints nothing.
 */
using System.Globalization;
using System.Reflection;

namespace Slumbrio.Desktop.Hosting;

/// <summary>What the player or a test asked for on the command line.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Null when the option was not given; a blank value is refused by Parse and is not stored.
    /// </summary>
    public string? DataDir { get; set; }
    /// <summary>
    /// Parse sets only this flag for --headless and leaves FixedStep as it was, so code that picks
    /// the step length has to look at both.
    /// </summary>
    public bool Headless { get; set; }
    public string? ScriptFile { get; set; }
    public bool FixedStep { get; set; }
    /// <summary>
    /// Without --seed the value is the system's tick count when the options are made, so runs
    /// differ; to repeat a run, pass the seed. It can be negative.
    /// </summary>
    public int Seed { get; set; } = Environment.TickCount;
    public string? LogFile { get; set; }
    public bool NoAds { get; set; }
    /// <summary>Chance (0–1) that an advertisement load succeeds.</summary>
    public float AdFill { get; set; } = 1f;
    /// <summary>Seconds an advertisement load takes.</summary>
    public float AdLatency { get; set; } = 0.5f;
    /// <summary>Chance (0–1) that showing an advertisement fails to open it.</summary>
    public float AdOpenFail { get; set; }
    /// <summary>Seconds of real time between interstitials at most (the network's frequency cap); 0 = no cap.</summary>
    public float AdInterval { get; set; } = Slumbrio.Runtime.AdNetworkSettings.DefaultInterstitialInterval;
    /// <summary>
    /// Null means no limit. Parse stores only finite values above 0.
    /// </summary>
    public double? MaxSeconds { get; set; }
    /// <summary>
    /// Setting this does not end the parse: "--help --bogus" still returns the error about the
    /// unknown option.
    /// </summary>
    public bool Help { get; set; }
    public bool Version { get; set; }
    /// <summary>Multisampling hint for the window (off by default: software GL under Xvfb often refuses it).</summary>
    public bool Msaa { get; set; }
    /// <summary>The edge-smoothing pass over the 3D picture (off by default: it costs more than it shows on software GL).</summary>
    public bool Fxaa { get; set; }
    /// <summary>Frames a second to aim at; 0 draws as fast as it can.</summary>
    public int Fps { get; set; } = DefaultFps;
    /// <summary>
    /// The usage text spells this number out by hand, so change both together.
    /// </summary>
    public const int DefaultFps = 60;
    /// <summary>Runs the benchmark scene instead of the game ("ours" or "plain").</summary>
    public string? BenchScene { get; set; }
    /// <summary>Address of the cross-promotion catalogue; without it nothing is downloaded.</summary>
    public string? PromoUrl { get; set; }
    /// <summary>The language for this run (a shipped code), over the chosen and the system's.</summary>
    public string? Language { get; set; }
    /// <summary>Package ids the desktop reports as installed (a phone asks its package manager).</summary>
    public List<string> InstalledPackages { get; } = new();
    /// <summary>Runs the real game, drawing every other 16 frames the plain raylib way, and reports both frame rates.</summary>
    public bool BenchGame { get; set; }
    /// <summary>Writes the mixer's output of the run to this WAV file (and its timed events beside it).</summary>
    public string? RecordAudio { get; set; }
    /// <summary>The window's (or the headless screen's) size for this run; none: the remembered window.</summary>
    public (int Width, int Height)? Window { get; set; }
}

/// <summary>Parses the command line; never touches the file system.</summary>
public static class CommandLine
{
    /// <summary>The game's version, from the build's one version number (Directory.Build.props).</summary>
    public static string GameVersion { get; } = ReadVersion();

    /// <summary>What --version prints.</summary>
    public static string VersionLine => "Slumbrio " + GameVersion;

    private static string ReadVersion()
    {
        // Without the attribute the version reads "0.0.0" rather than null.
        var v = typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
        // Build tools may append the source revision after a plus sign. Only the part before it is
        // kept: "1.4.0+3fa9" gives "1.4.0", and a version with no plus is returned whole.
        int plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? v : v[..plus];
    }

    public static string Usage => VersionLine + "\n" + Options;

    /// <summary>
    /// This text is not generated from the switch in Parse: a new option, a changed default, range
    /// or language list must be edited here as well. The closing quotes set how much indentation is
    /// stripped, so no line of text may be indented less than they are.
    /// </summary>
    private const string Options =
        """
        Usage: Slumbrio [options]
          --data-dir DIR      keep saves and screenshots in DIR
          --headless          run without a window (fixed 1/60 s steps)
          --script FILE       drive the game with an input script
          --fixed-step        step exactly 1/60 s per frame
          --seed N            seed of the game's random numbers
          --log FILE          also write every log line to FILE
          --no-ads            disable advertisements (no ad account)
          --ad-fill F         chance from 0 to 1 that an advertisement loads (default 1)
          --ad-latency S      seconds an advertisement takes to load (default 0.5)
          --ad-open-fail F    chance from 0 to 1 that an advertisement fails to open (default 0)
          --ad-interval S     at most one interstitial every S seconds (default 90); 0 = no cap
          --max-seconds S     quit after S seconds of game time
          --msaa              ask the window for multisampling
          --fxaa              smooth the edges of the 3D picture (an extra pass)
          --no-fxaa           no edge smoothing (the default)
          --window WxH        open the window at W x H pixels for this run (the headless
                              screen too); without it the window opens as it was left
          --fps N             frames a second to aim at (default 60, paced by vsync
                              where the display runs at that rate); 0 = unlimited
          --lang CODE         show the game in this language for this run only:
                              en, es, fr, de, pt-BR or it (the settings' choice is kept)
          --promo-url URL     download the catalogue of our other games to promote from URL
                              (http or https); without it nothing is downloaded
          --installed-packages ID1,ID2
                              package ids to treat as installed (their games are not promoted)
          --record-audio FILE.wav
                              write what the mixer plays to FILE.wav (headless too),
                              with the run's timed events in FILE.events.txt
          --bench-scene KIND  draw the benchmark scene and report frame rates:
                              ours | plain (raylib alone); add -cubes for plain cubes;
                              paint-upload times the upload of a painted canvas;
                              empty: a raylib window that only clears, at --fps
          --bench-game        play the real game uncapped, drawing every other 16 frames
                              the plain raylib way, and report both frame rates per bed
          --version           print the game's name and version
          --help              show this text

        In the window:
          Tab, Shift+Tab, arrows  move the focus ring; Enter or Space presses what it is on
                              (in a bed, with no ring: plays the step the hint shows)
          Escape              goes back; on the main menu or in a bed asks "Quit Slumbrio?"
          F11, Alt+Enter      full screen;  F9  the autoplay player plays on
          Gamepad             D-pad or left stick move the focus, A presses (plays a step),
                              B goes back, Start opens the settings

        Input scripts (--script FILE) also take:
          key NAME            a key as the keyboard sends it: Tab, Shift+Tab, Up, Down, Left,
                              Right, Enter, Space, Escape (waits until it is handled)
          pad BUTTON          a gamepad button: A, B, Start, Up, Down, Left, Right
          key-until NAME "TEXT" S, pad-until BUTTON "TEXT" S
                              the same again and again until a log line contains TEXT
          real-pointer        hand the pointer to the real mouse; the script goes on
        SLUMBRIO_LOG_CLICKS=1 logs every press of a button ("Clicked 'Play Button'").
        """;

    /// <summary>The options, or a one-line reason they are wrong.</summary>
    public static (LaunchOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        // Filled in place as the arguments are read. Each error path returns null instead of this
        // object, so half-filled options do not reach the caller.
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the next argument and moves i past it, so a case must call this just once.
            // With "--seed 7 --fxaa", i goes from 0 to 1 here and the loop moves it on to 2. If
            // there is no next argument, or it starts with two dashes, the result is null and i
            // stays, so "--log --headless" reports a missing file. A single dash is accepted,
            // which lets "--seed -5" through.
            string? Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            // Names are matched exactly, case included, and the value has to be a separate
            // argument: "--fps=30" ends in the default case.
            switch (a)
            {
                case "--data-dir":
                    o.DataDir = Value();
                    // The test for null or white space covers both a missing value and a quoted
                    // blank one.
                    if (string.IsNullOrWhiteSpace(o.DataDir)) return (null, "--data-dir needs a folder.");
                    break;
                case "--headless": o.Headless = true; break;
                case "--script":
                    o.ScriptFile = Value();
                    if (string.IsNullOrWhiteSpace(o.ScriptFile)) return (null, "--script needs a file.");
                    break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--seed":
                {
                    var v = Value();
                    // Numbers are read with the invariant culture here and below, so the same
                    // command line means the same on a machine with other number formats. A sign
                    // is allowed; a fraction or a value outside the int range is refused.
                    if (v == null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed))
                        return (null, "--seed needs a whole number.");
                    o.Seed = seed;
                    break;
                }
                case "--log":
                    o.LogFile = Value();
                    if (string.IsNullOrWhiteSpace(o.LogFile)) return (null, "--log needs a file.");
                    break;
                case "--no-ads": o.NoAds = true; break;
                case "--ad-fill":
                {
                    // Chance returns null for a missing, unreadable or out-of-range value alike. A
                    // chance of 0 is not null, so it passes and is stored.
                    if (Chance(Value()) is not { } f) return (null, "--ad-fill needs a chance from 0 to 1.");
                    o.AdFill = f;
                    break;
                }
                case "--ad-open-fail":
                {
                    if (Chance(Value()) is not { } f) return (null, "--ad-open-fail needs a chance from 0 to 1.");
                    o.AdOpenFail = f;
                    break;
                }
                case "--ad-latency":
                {
                    var v = Value();
                    // Written as !(s >= 0) rather than s < 0 because NaN fails every comparison:
                    // this form refuses it, the simpler one would let it in. IsFinite then refuses
                    // infinity.
                    if (v == null || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0) || !float.IsFinite(s))
                        return (null, "--ad-latency needs a number of seconds, 0 or more.");
                    o.AdLatency = s;
                    break;
                }
                case "--ad-interval":
                {
                    var v = Value();
                    // The same test as for the latency. Zero has to pass, since it stands for no
                    // cap.
                    if (v == null || !float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s >= 0) || !float.IsFinite(s))
                        return (null, "--ad-interval needs a number of seconds, 0 or more.");
                    o.AdInterval = s;
                    break;
                }
                case "--max-seconds":
                {
                    var v = Value();
                    // Zero is refused here, unlike in the two options above. The negated
                    // comparison catches NaN too, so only infinity needs its own test.
                    if (v == null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || double.IsInfinity(s))
                        return (null, "--max-seconds needs a positive number of seconds.");
                    o.MaxSeconds = s;
                    break;
                }
                case "--record-audio":
                    o.RecordAudio = Value();
                    if (string.IsNullOrWhiteSpace(o.RecordAudio)) return (null, "--record-audio needs a file.");
                    break;
                case "--msaa": o.Msaa = true; break;
                case "--fxaa": o.Fxaa = true; break;
                // Needed although the default is already off: after an earlier --fxaa it switches
                // the pass off again, as the later argument wins.
                case "--no-fxaa": o.Fxaa = false; break;
                case "--fps":
                {
                    var v = Value();
                    // Zero passes and means unlimited. "-1" gets through Value, having only one
                    // dash, and is caught by the lower bound here.
                    if (v == null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var fps) || fps < 0 || fps > 1000)
                        return (null, "--fps needs a whole number from 0 (unlimited) to 1000.");
                    o.Fps = fps;
                    break;
                }
                case "--window":
                {
                    // One message serves a missing value, a wrong form and a size out of range,
                    // since Size returns null for all three. The minimum in the message comes from
                    // the constants, but 16384 is repeated in Size and must be kept equal.
                    if (Size(Value()) is not { } size) return (null, $"--window needs a size such as 1280x720, from {WindowPlacement.MinWidth}x{WindowPlacement.MinHeight} to 16384x16384.");
                    o.Window = size;
                    break;
                }
                case "--bench-scene":
                {
                    var v = Value();
                    // A missing value is null, which matches none of the names, so it gets the
                    // same message. The name is stored as typed; a new kind has to be added to
                    // this pattern, the message and the usage text.
                    if (v is not ("ours" or "plain" or "ours-cubes" or "plain-cubes" or "paint-upload" or "empty"))
                        return (null, "--bench-scene needs ours, plain, ours-cubes, plain-cubes, paint-upload or empty.");
                    o.BenchScene = v;
                    break;
                }
                case "--lang":
                {
                    // What is stored is the code that Known returns, not the text typed. The error
                    // lists Languages itself, so that list needs no editing here.
                    var v = Slumbrio.Runtime.Strings.Known(Value());
                    if (v == null) return (null, "--lang needs one of " + string.Join(", ", Slumbrio.Runtime.Strings.Languages) + ".");
                    o.Language = v;
                    break;
                }
                case "--promo-url":
                {
                    var v = Value();
                    // Only absolute addresses pass. Uri lower-cases the scheme, so one typed in
                    // capitals is accepted as well, while file and other schemes are refused.
                    if (v == null || !Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        return (null, "--promo-url needs an http or https address.");
                    // Stores the normalised, escaped form, which can differ from what was typed.
                    o.PromoUrl = uri.AbsoluteUri;
                    break;
                }
                case "--installed-packages":
                {
                    var v = Value();
                    if (v == null) return (null, "--installed-packages needs package ids separated by commas.");
                    // Spaces around ids and empty entries are dropped, so "a.b, ,c.d" yields "a.b"
                    // and "c.d", and a value of only commas adds nothing without being an error.
                    // Duplicates are kept.
                    foreach (var id in v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        if (!Slumbrio.Game.PackageName.IsValid(id)) return (null, "--installed-packages takes package ids of letters, digits, '_' and dots.");
                        o.InstalledPackages.Add(id);
                    }
                    break;
                }
                case "--bench-game": o.BenchGame = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                // A stray value lands here too, such as the second word of a folder name typed
                // without quotes.
                default: return (null, $"Unknown option '{a}' (try --help).");
            }
        }
        // Checked after the loop so that the order of the options does not matter: either one may
        // come first on the line.
        if (o.BenchScene != null && o.Headless) return (null, "--bench-scene needs a window.");
        if (o.BenchGame && o.Headless) return (null, "--bench-game needs a window.");
        if (o.BenchGame && o.BenchScene != null) return (null, "--bench-game and --bench-scene cannot be used together.");
        return (o, null);
    }

    /// <summary>
    /// Reads "1280x720" as (1280, 720); a capital X works too. Returns null for anything else,
    /// including null itself, which the conditional Split passes on to the length test.
    /// </summary>
    private static (int, int)? Size(string? v)
    {
        var parts = v?.Split('x', 'X');
        // Exactly two parts are needed: "1280" gives one and "1280x720x2" gives three, and both
        // are refused.
        if (parts is not { Length: 2 }) return null;
        // NumberStyles.None allows digits only, so a sign or a space, as in "1280 x 720", makes
        // the size invalid.
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        // Both limits are inclusive and each side is checked by itself; the shape of the window is
        // not restricted.
        return w is >= WindowPlacement.MinWidth and <= 16384 && h is >= WindowPlacement.MinHeight and <= 16384 ? (w, h) : null;
    }

    /// <summary>
    /// Both ends count, so 0 and 1 are valid. NaN parses as a float but fails the range pattern,
    /// and "50%" does not parse. A decimal comma is refused too: "0,5" gives null and is not
    /// misread as 5.
    /// </summary>
    private static float? Chance(string? v) =>
        v != null && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f is >= 0 and <= 1 ? f : null;
}
