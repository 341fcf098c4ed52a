using Slumbrio.Runtime;

namespace Slumbrio.Game.Scenes;

/// <summary>
/// Makes every sound clip and builds every bed once in an engine of its own, away from the game, so the first
/// main-scene load and the first load of each bed do not pay for compiling its code and making its meshes,
/// pictures and sounds (they land in the process-wide caches the real builds use). A main scene builds only the
/// bed it plays, so without this the first level end that moves to a new bed took that cost in one frame (70–80
/// ms for the second bed here). Safe on a worker thread: the engine, its objects and its log are its own, the
/// beds stay inactive (no component hooks run, no class-wide instance is set), and the shared caches take locks.
/// </summary>
public static class BedWarmup
{
    private sealed class NoPrefs : IPreferenceStore
    {
        public int GetInt(string key) => 0;
        public void SetInt(string key, int value) { }
        public bool HasKey(string key) => false;
        public void DeleteKey(string key) { }
    }

    /// <summary>
    /// An engine of its own for building things away from the game: a data folder that is never made and
    /// preferences that keep nothing, so no builder reads a save and nothing is written.
    /// </summary>
    public static Engine Isolated(Logger log, string purpose)
    {
        var services = new PlatformServices { DataFolder = new DataFolder(Path.Combine(Path.GetTempPath(), $"slumbrio-{purpose}-" + Guid.NewGuid().ToString("N"))), Prefs = new NoPrefs() };
        return new Engine(services, new ScriptedInput(), log);
    }

    /// <summary>Makes every sound, then builds each bed once and lets the engine go; returns how many were built.</summary>
    public static int Run()
    {
        // the main scene's first load made the music loop in its frame (a quarter of a second here); the others are
        // the beds', the interface's and the level end's
        foreach (var name in Sound.ClipSynth.Names) SoundBank.Get(name);
        GameSaver.Warm();
        PreferenceFile.Warm();
        var engine = Isolated(new Logger(), "warm-up");
        int built = 0;
        engine.Construct(() =>
        {
            var holder = Shapes.Empty(engine, "Warm-up", null, active: false);
            var refs = new MainSceneRefs { Engine = engine, Ui = new UiKit(engine, null), MainCamera = Room.CameraAndLight(engine) };
            for (int i = 0; i < BedContent.Styles.Count; i++)
            {
                try
                {
                    BedContent.BuildBed(engine, holder, refs, BedContent.Styles[i], "Warm-up bed " + i);
                    built++;
                }
                // a kind that needs the real scene's interface only misses its warm-up
                catch (Exception ex) when (ex is NullReferenceException or InvalidOperationException or ArgumentException) { }
            }
        });
        // one paint surface laid out, mapped and painted: the first bed's first frames did that code's first run
        var surface = engine.AllObjects(includeInactive: true).Select(o => o.GetComponent<PaintableTexture>()).FirstOrDefault(t => t != null);
        if (surface != null)
        {
            var (min, max) = surface.WorldBounds();
            surface.Paint((min + max) / 2, 0.2f, new PaintBlendMode { color = ColorF.White, kernel = 0.5f, channelMask = new ColorF(1, 1, 1, 1) });
        }
        engine.Shutdown();
        return built;
    }
}
