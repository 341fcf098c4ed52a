using System.Diagnostics;
using Slumbrio.Desktop.Audio;
using Slumbrio.Desktop.Hosting;
using Slumbrio.Desktop.Platform;
using Slumbrio.Desktop.Rendering;
using Slumbrio.Desktop.Scripting;
using Slumbrio.Game;
using Slumbrio.Game.Scenes;
using Slumbrio.Runtime;

namespace Slumbrio.Desktop;

public static class Program
{
    public const float FixedStep = 1f / 60f;

    public static int Main(string[] args)
    {
        // before anything native is loaded: the software renderer's and raylib's large blocks get pages of their own
        NativeHeapSettings.Apply();
        var (options, error) = CommandLine.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine("Slumbrio: " + error);
            return 2;
        }
        if (options.Version)
        {
            Console.Out.WriteLine(CommandLine.VersionLine);
            return 0;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(CommandLine.Usage);
            return 0;
        }
        // raylib ends the process (or crashes) when it cannot open a window, so find that out and say why first
        if (!options.Headless && DisplayProbe.WhyNoWindow() is { } noWindow)
        {
            Console.Error.WriteLine("Slumbrio: " + noWindow);
            return 1;
        }

        if (options.BenchScene == "paint-upload") return PaintUploadBenchmark.Run();
        if (options.BenchScene == "empty") return EmptyWindow.Run(options.Fps, options.MaxSeconds);
        if (options.BenchScene?.StartsWith("plain", StringComparison.Ordinal) == true)
            return PlainBenchmark.Run(options.MaxSeconds ?? 8, options.BenchScene.EndsWith("-cubes", StringComparison.Ordinal));

        // files the player names for the game to write: a FIFO would hang the start, a folder is not ours to make
        if (options.LogFile != null && OutputPaths.WhyNot(options.LogFile) is { } notLog)
        {
            Console.Error.WriteLine($"Slumbrio: cannot write the log file '{options.LogFile}': {notLog}");
            return 2;
        }
        if (options.RecordAudio != null && OutputPaths.WhyNot(options.RecordAudio) is { } notWav)
        {
            Console.Error.WriteLine($"Slumbrio: cannot write the sound recording '{options.RecordAudio}': {notWav}");
            return 2;
        }

        // one game per data folder, settled before any file is touched (a second game would write over the first's day)
        var (data, folderLock, folderExit) = TakeDataFolder(options);
        if (data == null) return folderExit;
        using var held = folderLock;

        List<ScriptCommand>? script = null;
        if (options.ScriptFile != null)
        {
            // a FIFO or a device is no script: only a regular file of bounded size is read
            var bytes = BoundedFile.TryRead(options.ScriptFile, InputScript.MaxFileBytes, out var why);
            if (bytes == null)
            {
                Console.Error.WriteLine($"Slumbrio: cannot read the script '{options.ScriptFile}': {why}");
                return 2;
            }
            try { script = InputScript.Parse(new StreamReader(new MemoryStream(bytes)).ReadToEnd()); }
            catch (ScriptSyntaxException ex)
            {
                Console.Error.WriteLine($"Slumbrio: the script '{options.ScriptFile}' has an error at {ex.Message}");
                return 2;
            }
        }

        // only a script reads the log back; a player's session keeps no lines in memory
        var memory = script != null ? new MemoryLogSink() : null;
        var log = new Logger(new LineLogSink(Console.Out, owns: false));
        if (memory != null) log.AddSink(memory);
        LineLogSink? file = null;
        if (options.LogFile != null)
        {
            try { file = LineLogSink.ToFile(options.LogFile); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Console.Error.WriteLine($"Slumbrio: cannot write the log file '{options.LogFile}': {ex.Message}");
                return 2;
            }
            log.AddSink(file);
        }
        try
        {
            return Run(options, data, script, log, memory);
        }
        finally
        {
            file?.Dispose();
        }
    }

    /// <summary>The data folder, made if needed and locked for this process; or the exit code and its line said.</summary>
    private static (DataFolder? Data, DataFolderLock? Lock, int Exit) TakeDataFolder(LaunchOptions options)
    {
        try
        {
            var data = new DataFolder(options.DataDir);
            if (SystemFolders.WhyNotData(options.DataDir ?? DataFolder.DefaultPath()) is { } notData)
            {
                Console.Error.WriteLine($"Slumbrio: cannot use the data folder: {notData}");
                return (null, null, 2);
            }
            var folderLock = DataFolderLock.TryTake(data.Path, out bool inUse, out var why);
            if (folderLock != null) return (data, folderLock, 0);
            if (inUse)
            {
                Console.Error.WriteLine(DataFolderLock.InUseLine);
                return (null, null, 1);
            }
            Console.Error.WriteLine($"Slumbrio: cannot use the data folder: {why}");
            return (null, null, 2);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Slumbrio: cannot use the data folder: {ex.Message}");
            return (null, null, 2);
        }
    }

    private static int Run(LaunchOptions options, DataFolder data, List<ScriptCommand>? script, Logger log, MemoryLogSink? memory)
    {
        string launchDir = Directory.GetCurrentDirectory();
        // what killed runs left: temporary files of saves and pictures, the empty names of captures never written
        Leftovers.Clean(data.Path);
        // in the window, saves reach the disk on a worker of their own, in order, and no frame waits on the disk
        var writes = new OrderedWriter(background: !options.Headless);
        var services = new PlatformServices { DataFolder = data, Prefs = new FilePreferenceStore(data.Path, log, writes), Writes = writes };
        services.App.AdsDisabled = options.NoAds;
        services.AdNetwork.Fill = options.AdFill;
        services.AdNetwork.Latency = options.AdLatency;
        services.AdNetwork.OpenFail = options.AdOpenFail;
        services.AdNetwork.InterstitialInterval = options.AdInterval;
        services.Links = new SystemLinks(services.App, log);
        services.App.CrossPromotionUrl = options.PromoUrl;
        services.App.LanguageForRun = options.Language;
        services.App.SystemLanguage = Strings.FromEnvironment(Environment.GetEnvironmentVariable);
        services.Packages = new InstalledPackageList(options.InstalledPackages);
        services.App.CanQuit = true;

        var scripted = new ScriptedInput();
        WindowHost? window = options.Headless ? null : new WindowHost(log);
        IInputSource pointer = script != null ? scripted : window != null ? window.Mouse : scripted;
        var input = new ModalInput(pointer);
        var engine = new Engine(services, input, log, options.Seed);
        engine.Ui.LogClicks = Environment.GetEnvironmentVariable("SLUMBRIO_LOG_CLICKS") == "1";
        bool benchmark = options.BenchScene != null;
        bool timing = benchmark || options.BenchGame || Environment.GetEnvironmentVariable("SLUMBRIO_TIMING") == "1";
        Task? compiled = null;
        // the game's code compiled on workers while the window opens and the splash shows, so no frame compiles it;
        if (window != null && !benchmark)
        {
            // the font atlases too: the largest takes a few cores some 100–200 ms
            Slumbrio.Desktop.Rendering.FontCache.StartEarly(Slumbrio.Desktop.Rendering.FontCache.InterfaceFont);
            long since = Stopwatch.GetTimestamp();
            // SLUMBRIO_NO_CODE_WARMUP=1 leaves it out, for measuring
            var compiling = Environment.GetEnvironmentVariable("SLUMBRIO_NO_CODE_WARMUP") == "1" ? Task.FromResult(0)
                : Task.Run(() => CodeWarmup.Run([typeof(GameEntry).Assembly, typeof(Engine).Assembly, typeof(Program).Assembly]));
            compiled = compiling;
            if (timing) compiling.ContinueWith(t => s_compiledLine = t.IsCompletedSuccessfully
                ? $"Code compiled on workers: {t.Result} methods in {Stopwatch.GetElapsedTime(since).TotalMilliseconds:0} ms"
                : "Code not compiled ahead: " + t.Exception?.GetBaseException().Message, TaskScheduler.Default);
        }
        MixRecorder? recorder = null;

        try
        {
            if (window != null)
            {
                // a size given for the run is used as given and not remembered
                if (options.Window is { } size) { window.Placement = new WindowPlacement(size.Width, size.Height); window.ExactSize = true; }
                else { window.Placement = WindowPlacement.Load(data.Path, log); window.RememberIn = data.Path; }
                if (!window.Open(options.Msaa, options.Fxaa, benchmark || options.BenchGame ? 0 : options.Fps))
                {
                    Console.Error.WriteLine("Slumbrio: " + DisplayProbe.Line(Environment.GetEnvironmentVariable("DISPLAY")) + " (the window did not open)");
                    return 1;
                }
                services.Capture = window;
                if (!benchmark && Environment.GetEnvironmentVariable("SLUMBRIO_NO_GPU_WARMUP") != "1")
                {
                    long warmStart = Stopwatch.GetTimestamp();
                    var warm = Slumbrio.Desktop.Rendering.GpuWarmup.Build(new Logger(), window.View.Width, window.View.Height);
                    window.WarmUp(warm);
                    warm.Shutdown();
                    // the shaders are compiled: the compiler's code need not stay resident (a worker lets it go,
                    // some 3 ms of unmapping the first frame need not wait for)
                    _ = Task.Run(CompilerPages.Release);
                    if (timing) log.Info($"Drawing warmed up in {Stopwatch.GetElapsedTime(warmStart).TotalMilliseconds:0} ms");
                }
                if (Environment.GetEnvironmentVariable("SLUMBRIO_CHECK_FRAMES") == "1") window.Check = new FrameCheck(log);
                window.LogChanges = Environment.GetEnvironmentVariable("SLUMBRIO_LOG_CHANGES") == "1";
                window.DrawAll = Environment.GetEnvironmentVariable("SLUMBRIO_DRAW_ALL") == "1";
                window.NoKeptPicture = Environment.GetEnvironmentVariable("SLUMBRIO_DRAW_ALL") == "picture";
                services.Share = window.Share;
                window.Share.Strings = engine.Strings;
                services.Haptics = window.Shake;
                if (window.Audio != null) services.Audio = window.Audio;
                input.Interceptor = s => window.Share.HandlePointer(s, new System.Numerics.Vector2(window.View.Width, window.View.Height));
            }
            else
            {
                var (w, h) = options.Window ?? (WindowHost.DefaultWidth, WindowHost.DefaultHeight);
                engine.Screen.Width = w;
                engine.Screen.Height = h;
                services.Capture = new HeadlessCapture { Width = w, Height = h, Engine = engine };
            }

            if (options.RecordAudio != null)
            {
                try { recorder = new MixRecorder(Path.GetFullPath(options.RecordAudio, launchDir), services.Audio, () => engine.Time.UnscaledTimeD); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
                {
                    Console.Error.WriteLine($"Slumbrio: cannot write the sound recording '{options.RecordAudio}': {ex.Message}");
                    return 2;
                }
                services.Audio = recorder;
                log.AddSink(recorder);
                log.Info("Recording the sound to " + Path.GetFullPath(options.RecordAudio, launchDir));
            }

            // raylib writes F12 screenshots into the working folder: keep them with the player's data
            Directory.SetCurrentDirectory(data.Path);

            if (benchmark) BenchScene.Register(engine, options.BenchScene!.EndsWith("-cubes", StringComparison.Ordinal));
            else GameEntry.Register(engine);
            if (benchmark) BenchScene.Start(engine);
            else GameEntry.Start(engine);
            // the beds' first builds, done once on a worker so no level end pays for them
            var warmup = window != null && !benchmark ? Task.Run(BedWarmup.Run) : null;
            // a returning player's newest photo, for the main scene's first load to show without decoding it
            if (warmup != null)
            {
                var dataFolder = engine.DataFolder;
                Task.Run(() => GalleryController.DecodeNewestAhead(dataFolder));
            }
            if (warmup != null && timing)
            {
                var started = Stopwatch.StartNew();
                warmup.ContinueWith(t => s_warmupLine = t.IsCompletedSuccessfully
                    ? $"Beds warmed up on a worker: {t.Result} built in {started.ElapsedMilliseconds} ms"
                    : "Beds not warmed up: " + t.Exception?.GetBaseException().Message, TaskScheduler.Default);
            }

            var nav = new Navigation();
            if (window != null) window.Nav = nav;
            var runner = script != null && memory != null ? new ScriptRunner(script, engine, scripted, memory) { Nav = nav } : null;
            if (runner != null && window != null)
            {
                runner.ReadShown = window.ReadShown;
                runner.ViewOrigin = () => new System.Numerics.Vector2(window.View.X, window.View.Y);
            }
            var warmedUp = warmup == null ? null : Task.WhenAll(compiled ?? Task.CompletedTask, warmup);
            return Loop(options, engine, window, runner, nav, recorder, log, timing, warmedUp);
        }
        finally
        {
            if (recorder != null)
            {
                log.RemoveSink(recorder);
                recorder.Dispose();
            }
            window?.Dispose();
            // whatever way the run ended, the writes asked for reach the disk
            writes.Dispose();
            Directory.SetCurrentDirectory(launchDir);
        }
    }

    private static int Loop(LaunchOptions options, Engine engine, WindowHost? window, ScriptRunner? runner, Navigation nav, MixRecorder? recorder, Logger log, bool timing, Task? warmedUp)
    {
        bool fixedStep = options.FixedStep || window == null;
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool first = true;
        var timer = new FrameTimer(log, Environment.GetEnvironmentVariable("SLUMBRIO_TIMING") == "1") { Where = () => Where(engine) };
        var gameBench = options.BenchGame && window != null ? new GameBench() : null;
        var trim = new NativeHeapTrim();
        var collection = new LoadCollection(waitForQuiet: window != null);
        if (gameBench != null) window!.DrawPlainThisFrame = () => gameBench.PlainNow;
        long benchFrames = 0;
        double benchStart = -1;
        long benchAlloc = 0;
        using var signals = new QuitSignals();
        string? quit = null;
        while (true)
        {
            if (signals.Received is { } signal) { quit = signal; break; }
            if (window != null && window.CloseRequested) { quit = "the window was closed"; break; }
            if (engine.QuitRequested) { quit = "Quit"; break; }
            if (options.MaxSeconds is { } max && engine.Time.UnscaledTimeD >= max - 1e-9) break;

            if (window != null && window.Sleeping(engine, clock.Elapsed.TotalSeconds))
            {
                // minimised: no update, no drawing; the time away is not game time
                last = clock.Elapsed.TotalSeconds;
                continue;
            }
            double now = clock.Elapsed.TotalSeconds;
            double took = now - last;
            float real = (float)Math.Min(0.1, took);
            last = now;
            float dt = fixedStep ? FixedStep : real;
            if (!first)
            {
                // frames held back behind another window, or kept without presenting, say nothing about the display's pace
                if (window != null && !window.Pacer.Decided && !window.Life.Background && !window.LastWork.Kept)
                {
                    window.Pacer.Frame(took);
                    if (window.Pacer.Decided && timing)
                        log.Info(window.Pacer.UsesTimer ? $"Frames paced by the timer at {window.Pacer.TargetFps} fps" : $"Frames paced by vsync at {window.Pacer.TargetFps} fps");
                }
                gameBench?.FrameEnded(took, BenchLabel(engine), engine.SceneLoads, window!.LastWork);
                timer.FrameEnded(took, engine.SceneLoads);
                // game time: a fixed-step or sped-up run loads scenes faster than the wall clock would trim
                trim.FrameEnded(engine.Time.UnscaledTimeD, engine.SceneLoads);
            }
            timer.BeginFrame();
            if (s_warmupLine is { } warmed) { s_warmupLine = null; log.Info(warmed); }
            if (s_compiledLine is { } compiledLine) { s_compiledLine = null; log.Info(compiledLine); }

            if (runner is { RealPointer: true } && window != null && engine.InputSource is ModalInput modal && modal.Inner != window.Mouse)
                modal.Inner = window.Mouse;
            window?.PollWindow(engine, useMouse: runner == null || runner.RealPointer);
            runner?.BeforeFrame();
            if (runner is { IsDone: true }) break;
            nav.Frame(engine);

            engine.Update(dt);
            window?.Audio?.Update();
            recorder?.Update();
            // The start's warm-ups leave their garbage and a spent budget behind: collected once they are done, in
            // a splash frame (light), or the first main-scene load's frame ran the process's first full collection.
            // Before the drawing, so the frame's pacing wait takes it in.
            if (warmedUp is { IsCompleted: true })
            {
                warmedUp = null;
                collection.CollectNow();
            }
            timer.Mark(FramePhase.Update);
            // a frame that would show what the window shows already is not drawn
            if (window != null && !window.Draw(engine, fixedStep ? FixedStep : real, timer, now))
            {
                collection.QuietFrame();
                window.KeepFrame(engine, timer, now, clock);
            }
            runner?.AfterDraw();
            engine.EndFrame();
            collection.FrameEnded(engine.SceneLoads);
            timer.EndFrame(real);
            if (window != null) WindowHost.Throttle(window.Life, now, clock);

            if (first)
            {
                first = false;
                if (timing)
                {
                    var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                    log.Info($"First frame drawn {since.TotalMilliseconds:0} ms after the process started");
                }
            }
            if (options.BenchScene != null)
            {
                // skip the first second: shader compiles and uploads
                if (benchStart < 0 && now >= 1.0) { benchStart = now; benchFrames = 0; benchAlloc = GC.GetAllocatedBytesForCurrentThread(); }
                else if (benchStart >= 0) benchFrames++;
            }
        }

        // the same end for every way out: what the game holds is kept and on disk, then one line (a run that ends
        // at its time or its script's end keeps what it wrote too)
        if (quit != null) engine.NotifyQuitting();
        engine.Services.Writes.Drain();
        if (quit != null) log.Info($"Quit ({quit}): progress saved");
        timer.Report();
        timer.ReportRun();
        if (window?.Check is { } check) log.Info($"Frame check: {check.Compared} frames compared with a full redraw, {check.Differed} differed");
        if (gameBench != null)
            foreach (var line in gameBench.Report()) log.Info(line);
        if (options.BenchScene != null && benchStart >= 0)
        {
            double secs = clock.Elapsed.TotalSeconds - benchStart;
            long alloc = GC.GetAllocatedBytesForCurrentThread() - benchAlloc;
            log.Info($"Bench ours: {benchFrames / Math.Max(1e-6, secs):0.0} fps over {secs:0.0} s; peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB; {alloc / Math.Max(1, benchFrames)} bytes allocated a frame");
        }

        else if (timing && engine.Time.FrameCount > 1)
        {
            double secs = clock.Elapsed.TotalSeconds;
            log.Info($"Ran {engine.Time.FrameCount} frames in {secs:0.0} s ({engine.Time.FrameCount / Math.Max(1e-6, secs):0.0} fps); peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024 * 1024)} MB");
        }

        if (runner is { Failed: true })
        {
            log.Error("Script failed at " + runner.FailureMessage);
            Console.Error.WriteLine("Script failed at " + runner.FailureMessage);
            return 1;
        }
        return 0;
    }

    // written by the warm-up's continuation, logged by the main loop (the logger is the main thread's)
    private static volatile string? s_warmupLine, s_compiledLine;

    private static readonly string[] s_bedLabels = { "bed 0", "bed 1", "bed 2", "bed 3", "bed 4", "bed 5", "bed 6", "bed 7" };

    /// <summary>The bed and activity on screen, for the timing report's worst frames.</summary>
    private static string Where(Engine engine)
    {
        var where = BenchLabel(engine);
        if (ActivityManager.Instance is { IsDestroyed: false } am && am.Engine == engine && LevelManager.Instance is { IsDestroyed: false })
            where += ", activity " + am.currentActivity;
        return where + ", scene load " + engine.SceneLoads + ", " + engine.Time.UnscaledTimeD.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>The bed on screen, for the game-scene benchmark's figures.</summary>
    private static string BenchLabel(Engine engine)
    {
        if (LevelManager.Instance is { IsDestroyed: false } lm && lm.Engine == engine)
            return (uint)lm.currentLevel < s_bedLabels.Length ? s_bedLabels[lm.currentLevel] : "bed " + lm.currentLevel;
        return engine.ActiveSceneName;
    }
}
