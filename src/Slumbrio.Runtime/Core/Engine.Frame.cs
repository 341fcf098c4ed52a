namespace Slumbrio.Runtime;

public sealed partial class Engine
{
    // ---------- scenes ----------

    public void LoadScene(string name) =>
        _pendingLoad = Scenes.ByName(name) ?? throw new ArgumentException($"There is no scene called '{name}'.", nameof(name));

    public void LoadScene(int buildIndex) =>
        _pendingLoad = Scenes.ByIndex(buildIndex) ?? throw new ArgumentException($"There is no scene with build index {buildIndex}.", nameof(buildIndex));

    public void ReloadScene()
    {
        if (ActiveScene == null) throw new InvalidOperationException("No scene is active.");
        _pendingLoad = ActiveScene;
    }

    /// <summary>Loads a scene at once (hosts use it to start the game).</summary>
    public void LoadSceneNow(SceneDefinition def)
    {
        // the scene about to be built reads what the last one saved, records cleared included
        Services.Writes.Drain();
        foreach (var root in _roots.ToArray())
            if (!root.SurvivesLoads) DestroyNow(root);
        ProcessDestroys();
        SceneLoads++;
        ActiveScene = def;
        Construct(() => def.Build(this));
        // the old scene's buffers are there for the new one to take (its paint surfaces are laid out over the
        // next frames); what it leaves goes after that
        _releaseBuffers = true;
    }

    private bool _releaseBuffers;

    public void LoadSceneNow(string name) =>
        LoadSceneNow(Scenes.ByName(name) ?? throw new ArgumentException($"There is no scene called '{name}'.", nameof(name)));

    public void Quit() => QuitRequested = true;

    // ---------- notifications ----------

    public void NotifyFocus(bool hasFocus)
    {
        if (hasFocus && !HasFocus) FocusReturns++;
        HasFocus = hasFocus;
        foreach (var c in FindAll<Component>()) if (c._liveEnabled) c.OnFocusChanged(hasFocus);
    }

    public void NotifyPause(bool paused)
    {
        foreach (var c in FindAll<Component>()) if (c._liveEnabled) c.OnPauseChanged(paused);
    }

    // ---------- the frame ----------

    /// <summary>One whole frame: update, draw (through <see cref="Renderer"/>), end of frame.</summary>
    public void Step(float deltaSeconds)
    {
        Update(deltaSeconds);
        Renderer?.Invoke();
        EndFrame();
    }

    /// <summary>
    /// The frame's order, kept here once: the writes' reports → sample input (and the interface's pointer events) → start
    /// components that became active → lay out one paint surface waiting for it → per-frame callbacks → resume routines whose waits ended → tweens →
    /// trigger enter events → delayed and repeating calls → destroy what was marked → scene load.
    /// Drawing and end-of-frame waits follow in <see cref="EndFrame"/>.
    /// </summary>
    public void Update(float deltaSeconds)
    {
        Time.Advance(deltaSeconds);
        // what the writes done since the last frame report (a failed save, a record to clear)
        Services.Writes.RunCompleted();
        Input.Sample(InputSource, Screen);
        Ui.ProcessPointer();
        RunStarts();
        Painting.LayOutNext(Time.FrameCount);
        if (_releaseBuffers && !Painting.Waiting)
        {
            _releaseBuffers = false;
            Buffers.ReleaseIdle();
        }
        RunFrameCallbacks();
        Routines.ResumeDue();
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);
        Physics.UpdateTriggers();
        Scheduler.RunDue();
        ProcessDestroys();
        if (_pendingLoad != null)
        {
            var def = _pendingLoad;
            _pendingLoad = null;
            LoadSceneNow(def);
        }
    }

    /// <summary>
    /// A hook the frame calls (start, frame, trigger entered, a completion step, a click) that throws is written
    /// as an error line and the frame goes on with the others, so one faulty component cannot stop the game.
    /// Set this to let the exception through instead (to debug it where it happens).
    /// </summary>
    public bool RethrowHookErrors { get; set; }

    internal void HookFailed(object? owner, string hook, Exception ex)
    {
        var where = owner switch
        {
            Component c => $"{c.GetType().Name}.{hook} of '{c.SceneObject?.Name}'",
            _ => hook,
        };
        Log.Error($"{ex.GetType().Name} in {where}: {ex.Message}");
    }

    public void EndFrame()
    {
        Routines.ResumeEndOfFrame();
        ProcessDestroys();
    }

    private void RunStarts()
    {
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c._queuedForStart = false;
            if (c._liveEnabled && !c._started)
            {
                c._started = true;
                try { c.OnStarted(); }
                catch (Exception ex) when (!RethrowHookErrors) { HookFailed(c, nameof(Component.OnStarted), ex); }
            }
        }
        _startQueue.Clear();
    }

    private void RunFrameCallbacks()
    {
        // components added during the walk wait for the next frame (they start first anyway)
        int n = _frameList.Count;
        _walkingFrames = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = _frameList[i];
                if (!c._liveEnabled || !c._started) continue;
                try { c.OnFrame(); }
                catch (Exception ex) when (!RethrowHookErrors) { HookFailed(c, nameof(Component.OnFrame), ex); }
            }
        }
        finally { _walkingFrames = false; }
    }
}
