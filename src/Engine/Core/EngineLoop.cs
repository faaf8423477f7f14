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
    private static readonly LoopList Running = new(static (b, slot) => b.LoopSlot = slot);

    // Per phase, the running behaviours that have its callback, in the order of Running: a phase
    // visits only those instead of every running behaviour.
    private static readonly LoopList FixedRunning = new(static (b, slot) => b.FixedSlot = slot);
    private static readonly LoopList UpdateRunning = new(static (b, slot) => b.UpdateSlot = slot);
    private static readonly LoopList LateRunning = new(static (b, slot) => b.LateSlot = slot);
    private static readonly LoopList GuiRunning = new(static (b, slot) => b.GuiSlot = slot);
    private static readonly List<Behaviour> StartQueue = new();
    private static readonly List<EngineObject> DestroyQueue = new();
    private static readonly List<EngineObject> DestroyWork = new();
    private static double _fixedAccumulator;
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
            var items = Running.Items;
            int n = 0;
            for (int i = 0; i < items.Count; i++) if (items[i] != null) n++;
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
        // Parked behaviours (see SceneObject.SetParked) are not running and hear nothing.
        var running = Running.Items;
        for (int i = 0; i < running.Count; i++)
        {
            var b = running[i];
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
        var list = (phase switch
        {
            Phase.Fixed => FixedRunning,
            Phase.Update => UpdateRunning,
            Phase.Late => LateRunning,
            _ => GuiRunning,
        }).Items;
        // Behaviours enabled during the pass wait for the next one.
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b == null || !b.Started) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Fixed:
                        b.RunFixedUpdate();
                        break;
                    case Phase.Update:
                        b.RunUpdate();
                        break;
                    case Phase.Late:
                        b.RunLateUpdate();
                        break;
                    default:
                        b.RunOnGui();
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
        Running.Compact();
        FixedRunning.Compact();
        UpdateRunning.Compact();
        LateRunning.Compact();
        GuiRunning.Compact();
    }

    /// <summary>
    /// One of the loop's lists of running behaviours, in running order. A behaviour that leaves
    /// leaves a hole (its slot is null), which the passes skip; the holes are closed, from the first
    /// one on, once they are an eighth of the list. So a closing moves at most as many entries as
    /// there are, after at least an eighth as many left: a constant cost for each behaviour that
    /// left, however long the list, and none in a frame in which few left. A list near its capacity
    /// closes them at once, so that holes never make it grow.
    /// </summary>
    private sealed class LoopList(Action<Behaviour, int> setSlot)
    {
        public readonly List<Behaviour?> Items = new();
        private int _holes;
        private int _firstHole = int.MaxValue;

        // Adds the behaviour to the end of the list and returns its slot there.
        public int Join(Behaviour b)
        {
            Items.Add(b);
            return Items.Count - 1;
        }

        // Takes the behaviour out of the list at its slot (if it is there); returns -1 for its new slot.
        public int Leave(Behaviour b, int slot)
        {
            if (slot >= 0 && slot < Items.Count && Items[slot] == b)
            {
                Items[slot] = null;
                _holes++;
                if (slot < _firstHole) _firstHole = slot;
            }
            return -1;
        }

        public void Compact()
        {
            // Also when the list nears its capacity: the holes must not make it grow past what the
            // running behaviours alone need (a new array in the middle of play).
            if (_holes == 0 || (_holes * 8 < Items.Count && Items.Capacity - Items.Count >= Math.Max(16, Items.Count / 16))) return;
            int write = _firstHole;
            for (int read = _firstHole; read < Items.Count; read++)
            {
                var b = Items[read];
                if (b == null) continue;
                if (read != write)
                {
                    setSlot(b, write);
                    Items[write] = b;
                }
                write++;
            }
            Items.RemoveRange(write, Items.Count - write);
            _holes = 0;
            _firstHole = int.MaxValue;
        }

        public void Clear()
        {
            Items.Clear();
            _holes = 0;
            _firstHole = int.MaxValue;
        }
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
        b.FixedSlot = -1;
        b.UpdateSlot = -1;
        b.LateSlot = -1;
        b.GuiSlot = -1;
    }

    private static void Enable(Behaviour b)
    {
        if (b.IsEnabledCallbackDone) return;
        b.IsEnabledCallbackDone = true;
        bool parked = b.SceneObjectOrNull is { IsParked: true };
        if (!parked) JoinLists(b);
        Invoke(b, static x => x.RunOnEnable());
        // What OnEnable listed the behaviour in (the animation pass, the drawn renderers) it leaves
        // again while its object waits parked.
        if (parked && b.IsEnabledCallbackDone) b.OnParkedChanged(true);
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
        LeaveLists(b);
        Invoke(b, static x => x.RunOnDisable());
    }

    /// <summary>
    /// The behaviour's object was parked (<paramref name="parked"/>) or taken out of its pool: an
    /// enabled behaviour leaves the loop's lists, or joins them again at their ends, without a
    /// callback of its own; it stays enabled and active throughout.
    /// </summary>
    internal static void OnBehaviourParked(Behaviour b, bool parked)
    {
        if (!b.IsEnabledCallbackDone || b.IsDestroyed) return;
        if (parked) LeaveLists(b);
        else if (b.LoopSlot < 0) JoinLists(b);
        b.OnParkedChanged(parked);
    }

    private static void JoinLists(Behaviour b)
    {
        b.LoopSlot = Running.Join(b);
        var kind = b.Kind;
        if (kind.HasFixedUpdate) b.FixedSlot = FixedRunning.Join(b);
        if (kind.HasUpdate) b.UpdateSlot = UpdateRunning.Join(b);
        if (kind.HasLateUpdate) b.LateSlot = LateRunning.Join(b);
        if (kind.HasOnGui) b.GuiSlot = GuiRunning.Join(b);
    }

    private static void LeaveLists(Behaviour b)
    {
        b.LoopSlot = Running.Leave(b, b.LoopSlot);
        b.FixedSlot = FixedRunning.Leave(b, b.FixedSlot);
        b.UpdateSlot = UpdateRunning.Leave(b, b.UpdateSlot);
        b.LateSlot = LateRunning.Leave(b, b.LateSlot);
        b.GuiSlot = GuiRunning.Leave(b, b.GuiSlot);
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
        FixedRunning.Clear();
        UpdateRunning.Clear();
        LateRunning.Clear();
        GuiRunning.Clear();
        StartQueue.Clear();
        DestroyQueue.Clear();
        DestroyWork.Clear();
        _fixedAccumulator = 0;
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
