namespace Engine;

/// <summary>
/// The main loop. One <see cref="Step"/> is one frame:
/// queued main-thread work and log events; pending starts; zero or more fixed steps
/// (bounded catch-up); pending starts again; the frame update; routines and delayed calls;
/// the animation pass (timelines, clip players, animators); the late update; deferred destroys; drawing (the renderer, then GUI passes); end-of-frame
/// waits and destroys queued there. Every callback is isolated: an exception is logged as
/// type <see cref="LogType.Exception"/> and the loop goes on.
/// </summary>
public static class EngineLoop
{
    private static readonly List<Behaviour?> Running = new();
    private static readonly List<Behaviour> StartQueue = new();
    private static readonly List<EngineObject> DestroyQueue = new();
    private static readonly List<EngineObject> DestroyWork = new();
    private static double _fixedAccumulator;
    private static bool _runningNeedsCompaction;
    private static bool _quitting;

    /// <summary>Draws the frame; set by the host (null when headless).</summary>
    public static IRenderer? Renderer { get; set; }

    /// <summary>Number of fixed steps run in the latest frame.</summary>
    public static int FixedStepsLastFrame { get; private set; }

    /// <summary>Upper bound of fixed steps in one frame, whatever the frame's length.</summary>
    public static int MaxFixedStepsPerFrame { get; set; } = 16;

    /// <summary>Behaviours enabled and active at the moment.</summary>
    public static int RunningBehaviourCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Running.Count; i++) if (Running[i] != null) n++;
            return n;
        }
    }

    /// <summary>Advances the engine by one frame of <paramref name="realDeltaSeconds"/> real time.</summary>
    public static void Step(float realDeltaSeconds)
    {
        if (float.IsNaN(realDeltaSeconds) || realDeltaSeconds < 0) realDeltaSeconds = 0;
        MainThread.Drain();
        Log.DrainPending();
        Input.BeginFrame();
        Cursor.BeginFrame();
        Touches.BeginFrame();

        float clamped = Math.Min(realDeltaSeconds, Time.MaximumDeltaTime);
        Time.UnscaledDeltaTime = realDeltaSeconds;
        Time.UnscaledTime += realDeltaSeconds;
        Time.FrameDeltaTime = clamped * Time.TimeScale;

        RunStarts();

        _fixedAccumulator += Time.FrameDeltaTime;
        int steps = 0;
        float fixedDelta = Time.FixedDeltaTime > 0 ? Time.FixedDeltaTime : 0.02f;
        while (_fixedAccumulator + 1e-9 >= fixedDelta && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= fixedDelta;
            Time.FixedTime += fixedDelta;
            Time.InFixedStep = true;
            RunPhase(Phase.Fixed);
            StepPhysics(fixedDelta);
            Time.InFixedStep = false;
            steps++;
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator >= fixedDelta) _fixedAccumulator = 0;
        FixedStepsLastFrame = steps;
        Time.TimeAsDouble += Time.FrameDeltaTime;

        RunStarts();
        RunPhase(Phase.Update);
        Routines.ResumeFrame();
        AnimationPass.Run(Time.FrameDeltaTime);
        RunPhase(Phase.Late);
        ProcessDestroys();

        var renderer = Renderer;
        if (renderer != null)
        {
            try
            {
                renderer.Render();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        RunPhase(Phase.Gui);
        renderer?.EndFrame();

        Routines.ResumeEndOfFrame();
        ProcessDestroys();
        Time.FrameCount++;
    }

    /// <summary>
    /// Ends the program's run: every running behaviour hears OnApplicationQuit, stored
    /// preferences are saved, then every object is destroyed.
    /// </summary>
    public static void Shutdown()
    {
        if (_quitting) return;
        _quitting = true;
        for (int i = 0; i < Running.Count; i++)
        {
            var b = Running[i];
            if (b == null) continue;
            try
            {
                b.RunOnApplicationQuit();
            }
            catch (Exception e)
            {
                Log.Exception(e, b);
            }
        }
        Application.RaiseQuitting();
        Preferences.Save();
        SceneManager.DestroyEverything();
        ProcessDestroys();
        Log.FlushRepeats();
    }

    private enum Phase
    {
        Fixed,
        Update,
        Late,
        Gui,
    }

    private static void RunPhase(Phase phase)
    {
        int count = Running.Count;
        for (int i = 0; i < count; i++)
        {
            var b = Running[i];
            if (b == null || !b.Started) continue;
            var kind = b.Kind;
            try
            {
                switch (phase)
                {
                    case Phase.Fixed:
                        if (kind.HasFixedUpdate) b.RunFixedUpdate();
                        break;
                    case Phase.Update:
                        if (kind.HasUpdate) b.RunUpdate();
                        break;
                    case Phase.Late:
                        if (kind.HasLateUpdate) b.RunLateUpdate();
                        break;
                    default:
                        if (kind.HasOnGui) b.RunOnGui();
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, b);
            }
        }
        CompactRunning();
    }

    /// <summary>The simulation runs after the behaviours' fixed steps, then reports triggers and collisions.</summary>
    private static void StepPhysics(float seconds)
    {
        try
        {
            PhysicsWorld.Step(seconds);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void RunStarts()
    {
        if (StartQueue.Count == 0) return;
        // Starts queued by a Start run in the same pass.
        for (int i = 0; i < StartQueue.Count; i++)
        {
            var b = StartQueue[i];
            b.InStartQueue = false;
            if (b.Started || b.IsDestroyed || !b.IsEnabledCallbackDone) continue;
            b.Started = true;
            try
            {
                b.RunStart();
            }
            catch (Exception e)
            {
                Log.Exception(e, b);
            }
        }
        StartQueue.Clear();
    }

    private static void CompactRunning()
    {
        if (!_runningNeedsCompaction) return;
        _runningNeedsCompaction = false;
        int write = 0;
        for (int read = 0; read < Running.Count; read++)
        {
            var b = Running[read];
            if (b == null) continue;
            b.LoopSlot = write;
            Running[write++] = b;
        }
        Running.RemoveRange(write, Running.Count - write);
    }

    internal static void QueueDestroy(EngineObject obj) => DestroyQueue.Add(obj);

    private static void ProcessDestroys()
    {
        while (DestroyQueue.Count > 0)
        {
            DestroyWork.AddRange(DestroyQueue);
            DestroyQueue.Clear();
            for (int i = 0; i < DestroyWork.Count; i++)
            {
                var obj = DestroyWork[i];
                if (obj.IsDestroyed) continue;
                try
                {
                    obj.DestroyNow();
                }
                catch (Exception e)
                {
                    Log.Exception(e, obj);
                }
            }
            DestroyWork.Clear();
        }
        CompactRunning();
    }

    // ---- behaviour state transitions ----

    /// <summary>The behaviour's object became active in the hierarchy (or it was added to an active object).</summary>
    internal static void OnBehaviourActivated(Behaviour b)
    {
        if (b.IsDestroyed) return;
        if (!b.Awoken)
        {
            b.Awoken = true;
            Invoke(b, static x => x.RunAwake());
            if (b.IsDestroyed || !b.SceneObject.ActiveInHierarchy) return;
        }
        if (b.Enabled) Enable(b);
    }

    internal static void OnBehaviourDeactivated(Behaviour b)
    {
        Routines.StopAllOf(b);
        Disable(b);
    }

    internal static void OnBehaviourShouldEnable(Behaviour b)
    {
        if (!b.IsDestroyed && b.SceneObjectOrNull is { ActiveInHierarchy: true }) OnBehaviourActivated(b);
    }

    internal static void OnBehaviourShouldDisable(Behaviour b) => Disable(b);

    internal static void OnBehaviourDestroying(Behaviour b)
    {
        if (b.IsDestroyed) return;
        Disable(b);
        Routines.StopAllOf(b);
        Routines.CancelInvokes(b);
        if (b.Awoken) Invoke(b, static x => x.RunOnDestroy());
    }

    internal static void ResetForClone(Behaviour b)
    {
        b.Awoken = false;
        b.Started = false;
        b.IsEnabledCallbackDone = false;
        b.InStartQueue = false;
        b.LoopSlot = -1;
    }

    private static void Enable(Behaviour b)
    {
        if (b.IsEnabledCallbackDone) return;
        b.IsEnabledCallbackDone = true;
        b.LoopSlot = Running.Count;
        Running.Add(b);
        Invoke(b, static x => x.RunOnEnable());
        if (!b.Started && !b.InStartQueue && b.IsEnabledCallbackDone)
        {
            b.InStartQueue = true;
            StartQueue.Add(b);
        }
    }

    private static void Disable(Behaviour b)
    {
        if (!b.IsEnabledCallbackDone) return;
        b.IsEnabledCallbackDone = false;
        if (b.LoopSlot >= 0 && b.LoopSlot < Running.Count && Running[b.LoopSlot] == b)
        {
            Running[b.LoopSlot] = null;
            _runningNeedsCompaction = true;
        }
        b.LoopSlot = -1;
        Invoke(b, static x => x.RunOnDisable());
    }

    private static void Invoke(Behaviour b, Action<Behaviour> callback)
    {
        try
        {
            callback(b);
        }
        catch (Exception e)
        {
            Log.Exception(e, b);
        }
    }

    internal static void Reset()
    {
        Running.Clear();
        StartQueue.Clear();
        DestroyQueue.Clear();
        DestroyWork.Clear();
        _fixedAccumulator = 0;
        _runningNeedsCompaction = false;
        _quitting = false;
        FixedStepsLastFrame = 0;
        MaxFixedStepsPerFrame = 16;
        Renderer = null;
    }
}

/// <summary>Draws a frame. Implemented by the windowed backend; absent when headless.</summary>
public interface IRenderer
{
    /// <summary>Draws the scene (cameras, meshes, overlays) before the GUI passes.</summary>
    void Render();

    /// <summary>Finishes the frame after the GUI passes (presents it).</summary>
    void EndFrame();
}
