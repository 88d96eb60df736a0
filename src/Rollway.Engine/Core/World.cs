namespace Rollway.Engine;

/// <summary>
/// Everything alive in the running scene and the frame loop that drives it. One world per
/// process; tests reset it between cases.
/// </summary>
public static class World
{
    private static readonly List<GameObject> Roots = new();
    // The behaviours that take each of the step and frame calls, in creation order: most behaviours
    // (labels, images, markers) take none, and a frame walks only those that do.
    private static readonly List<Behaviour> PhysicsSteppers = new();
    private static readonly List<Behaviour> FrameRunners = new();
    private static readonly List<Behaviour> LateFrameRunners = new();
    // Changes when the lists above lose entries, so a phase walking one knows to stop.
    private static int _listsGeneration;
    private static readonly List<Behaviour> PendingStart = new();
    private static readonly List<Routine> Routines = new();
    private static readonly List<EngineObject> DestroyQueue = new();
    private static readonly List<(EngineObject Target, float At)> TimedDestroys = new();
    private static int _deadBehaviours;

    /// <summary>Runs at the end of every frame after destruction and scene loading (preferences flush there).</summary>
    public static event Action? FrameEnded;

    public static IReadOnlyList<GameObject> RootObjects => Roots;

    /// <summary>Clears every object, routine, scene registration and timer. For tests and tools.</summary>
    public static void Reset()
    {
        // The physics world is emptied in one sweep at the end, so the objects going now need not
        // take their bodies and shapes out of it one by one.
        Physics.Sweeping = true;
        try { foreach (var root in Roots.ToArray()) DestroyNow(root); }
        finally { Physics.Sweeping = false; }
        Roots.Clear();
        ClearPhaseLists();
        PendingStart.Clear();
        Routines.Clear();
        DestroyQueue.Clear();
        TimedDestroys.Clear();
        _deadBehaviours = 0;
        FrameEnded = null;
        GameTime.Reset();
        Scenes.Reset();
        Physics.Reset();
    }

    /// <summary>Runs one frame that took <paramref name="unscaledDelta"/> real seconds: the physics
    /// steps the scaled time asks for, then the frame, late frame and end-of-frame work.</summary>
    public static void RunFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        Input.Update();
        GameTime.UnscaledDeltaTime = unscaledDelta;
        GameTime.UnscaledTime += unscaledDelta;
        var scaled = MathF.Min(unscaledDelta * GameTime.TimeScale, GameTime.MaxFrameSpan);

        GameTime.Accumulator += scaled;
        var step = GameTime.FixedStep;
        while (GameTime.Accumulator >= step - 1e-6f)
        {
            GameTime.Accumulator -= step;
            RunPhysicsStep(step);
        }

        GameTime.DeltaTime = scaled;
        GameTime.Time += scaled;
        FlushStarts();
        RunPhase(Callbacks.Frame);
        StepRoutines(RoutinePhase.Frame);
        RunPhase(Callbacks.LateFrame);
        StepRoutines(RoutinePhase.EndOfFrame);
        EndFrame();
        GameTime.FrameCount++;
    }

    private static void RunPhysicsStep(float step)
    {
        GameTime.InPhysicsStep = true;
        GameTime.DeltaTime = step;
        FlushStarts();
        RunPhase(Callbacks.PhysicsStep);
        try { GameTime.RaisePhysicsStep(step); }
        catch (Exception e) { Log.Error($"Physics step failed: {e}"); }
        GameTime.InPhysicsStep = false;
        GameTime.StepCount++;
    }

    // Behaviours made during a phase are appended to its list and wait for the next one; entries only
    // leave at the end of a frame or in a reset, and a reset during the phase ends the walk. No copy,
    // no delegates: a frame leaves no garbage behind.
    private static void RunPhase(Callbacks phase)
    {
        var list = phase switch { Callbacks.Frame => FrameRunners, Callbacks.LateFrame => LateFrameRunners, _ => PhysicsSteppers };
        int n = list.Count;
        int generation = _listsGeneration;
        for (int i = 0; i < n && generation == _listsGeneration; i++)
        {
            var b = list[i];
            if (!b.Started || !b.IsActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Callbacks.Frame: b.OnFrame(); break;
                    case Callbacks.LateFrame: b.OnLateFrame(); break;
                    default: b.OnPhysicsStep(); break;
                }
            }
            catch (Exception e)
            {
                var what = phase switch { Callbacks.Frame => "frame", Callbacks.LateFrame => "late frame", _ => "physics step" };
                Log.Error($"{b.GetType().Name} on '{SafeName(b)}' failed in {what}: {e}");
            }
        }
    }

    private static void ClearPhaseLists()
    {
        PhysicsSteppers.Clear();
        FrameRunners.Clear();
        LateFrameRunners.Clear();
        _listsGeneration++;
    }

    private static void FlushStarts()
    {
        if (PendingStart.Count == 0) return;
        var batch = PendingStart.ToArray();
        PendingStart.Clear();
        foreach (var b in batch)
        {
            if (b.IsDestroyed || b.Started) continue;
            if (!b.IsActiveAndEnabled) continue; // queued again when it is next enabled
            b.Started = true;
            Call(b, b.OnStarted, "start");
        }
    }

    private static void StepRoutines(RoutinePhase phase)
    {
        if (Routines.Count == 0) return;
        foreach (var r in Routines.ToArray())
        {
            if (phase == RoutinePhase.EndOfFrame && !r.WantsEndOfFrame) continue;
            r.Step(phase);
        }
        Routines.RemoveAll(r => r.IsDone);
    }

    private static void EndFrame()
    {
        if (TimedDestroys.Count > 0)
        {
            for (int i = TimedDestroys.Count - 1; i >= 0; i--)
                if (GameTime.Time >= TimedDestroys[i].At)
                {
                    DestroyQueue.Add(TimedDestroys[i].Target);
                    TimedDestroys.RemoveAt(i);
                }
        }
        // Load first so copies that a new scene's objects destroy while starting go in this frame too.
        Scenes.ApplyPendingLoad();
        while (DestroyQueue.Count > 0)
        {
            var batch = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        if (_deadBehaviours > 64)
        {
            PhysicsSteppers.RemoveAll(b => b.IsDestroyed);
            FrameRunners.RemoveAll(b => b.IsDestroyed);
            LateFrameRunners.RemoveAll(b => b.IsDestroyed);
            _listsGeneration++;
            _deadBehaviours = 0;
        }
        try { FrameEnded?.Invoke(); }
        catch (Exception e) { Log.Error($"End of frame hook failed: {e}"); }
    }

    internal static void Call(Behaviour b, Action callback, string what)
    {
        try { callback(); }
        catch (Exception e) { Log.Error($"{b.GetType().Name} on '{SafeName(b)}' failed in {what}: {e}"); }
    }

    private static string SafeName(Component c) => c.GameObject?.Name ?? "?";

    // ---- registration -------------------------------------------------------------------

    internal static void AddRoot(GameObject go)
    {
        if (!Roots.Contains(go)) Roots.Add(go);
    }

    internal static void RemoveRoot(GameObject go) => Roots.Remove(go);

    internal static int RootIndex(GameObject go) => Roots.IndexOf(go);

    internal static void OnReparented(GameObject go, bool nowRoot)
    {
        if (go.IsTemplateRoot) return;
        if (nowRoot) AddRoot(go); else Roots.Remove(go);
    }

    internal static void AddBehaviour(Behaviour b)
    {
        if ((b.Implements & Callbacks.PhysicsStep) != 0) PhysicsSteppers.Add(b);
        if ((b.Implements & Callbacks.Frame) != 0) FrameRunners.Add(b);
        if ((b.Implements & Callbacks.LateFrame) != 0) LateFrameRunners.Add(b);
        RefreshEnabledState(b);
    }

    internal static void AddRoutine(Routine r) => Routines.Add(r);

    /// <summary>Brings a behaviour's created/enabled/disabled callbacks in line with its flags.</summary>
    internal static void RefreshEnabledState(Behaviour b)
    {
        if (b.IsDestroyed || b.GameObject.IsTemplate) return;
        if (b.GameObject.ActiveInHierarchy && !b.Created)
        {
            b.Created = true;
            Call(b, b.OnCreated, "create");
            if (b.IsDestroyed) return;
        }
        var shouldRun = b.IsActiveAndEnabled;
        if (shouldRun && !b.EnabledCalled)
        {
            b.EnabledCalled = true;
            Call(b, b.OnEnabled, "enable");
            if (!b.Started && !PendingStart.Contains(b)) PendingStart.Add(b);
        }
        else if (!shouldRun && b.EnabledCalled)
        {
            b.EnabledCalled = false;
            Call(b, b.OnDisabled, "disable");
        }
    }

    // ---- destruction --------------------------------------------------------------------

    internal static void Destroy(EngineObject? o, float delay)
    {
        if (o is null || o.IsDestroyed) return;
        if (delay > 0f) TimedDestroys.Add((o, GameTime.Time + delay));
        else if (!DestroyQueue.Contains(o)) DestroyQueue.Add(o);
    }

    internal static void DestroyNow(EngineObject? o)
    {
        switch (o)
        {
            case null: return;
            case { IsDestroyed: true }: return;
            case GameObject go: DestroyObject(go); break;
            case Transform t: DestroyObject(t.GameObject); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private static void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var c in go.Components)
            if (c is Behaviour { EnabledCalled: true } b)
            {
                b.EnabledCalled = false;
                Call(b, b.OnDisabled, "disable");
            }
        foreach (var child in go.Transform.Children.ToArray()) DestroyObject(child.GameObject);
        foreach (var c in go.Components.ToArray()) FinishComponent(c);
        go.IsDestroyed = true;
        go.Transform.DetachFromParentSilently();
        Roots.Remove(go);
    }

    private static void DestroyComponent(Component c)
    {
        if (c is Behaviour { EnabledCalled: true } b)
        {
            b.EnabledCalled = false;
            Call(b, b.OnDisabled, "disable");
        }
        FinishComponent(c);
        c.GameObject.RemoveComponent(c);
    }

    private static void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        try { c.OnDestroyInternal(); }
        catch (Exception e) { Log.Error($"Cleanup of {c.GetType().Name} failed: {e}"); }
        if (c is Behaviour { Created: true } b) Call(b, b.OnDestroyed, "destroy");
        c.IsDestroyed = true;
        if (c is Behaviour) _deadBehaviours++;
    }

    // ---- lookup -------------------------------------------------------------------------

    internal static T? FindFirst<T>() where T : Component
    {
        foreach (var root in Roots)
        {
            var found = root.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal static List<T> FindAll<T>() where T : Component
    {
        var list = new List<T>();
        foreach (var root in Roots) list.AddRange(root.GetComponentsInChildren<T>());
        return list;
    }

    internal static GameObject? FindByName(string name)
    {
        foreach (var root in Roots)
        {
            if (!root.ActiveInHierarchy) continue;
            if (root.Name == name) return root;
            var t = root.Transform.Find(name);
            if (t is not null && t.GameObject.ActiveInHierarchy) return t.GameObject;
        }
        return null;
    }

    /// <summary>Destroys every root object not kept across loads.</summary>
    internal static void ClearScene()
    {
        foreach (var root in Roots.ToArray())
            if (!root.Persistent) DestroyNow(root);
        TimedDestroys.RemoveAll(t => t.Target.IsDestroyed);
    }
}
