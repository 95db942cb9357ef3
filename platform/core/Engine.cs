namespace Dentwork.Core;

/// <summary>Something run once per fixed step right after every FixedUpdate: the physics world.</summary>
public interface IFixedStepHook
{
    /// <summary>Steps the simulation by <paramref name="dt"/> and delivers its contact call-backs.</summary>
    void FixedStep(float dt);
}

public sealed class EngineOptions
{
    public int Seed { get; init; } = 1;

    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>Tests set this so that an exception in a call-back fails them instead of being logged.</summary>
    public bool RethrowErrors { get; init; }

    /// <summary>
    /// Threads the physics step runs on, the calling one included (1: inline; on a one-core machine always
    /// inline). Any count gives the same match bit for bit.
    /// </summary>
    public int PhysicsThreads { get; init; } = 1;

    /// <summary>
    /// The physics helper threads spin between steps instead of sleeping: only with them does a threaded step
    /// pay at 25 cars, at the price of the helpers' cores; for a headless run that has the machine to itself.
    /// </summary>
    public bool PhysicsThreadsSpin { get; init; }
}

/// <summary>
/// One running game: its scenes, clock, random numbers, component call-backs, sequences and named
/// timers. The frame, in the order the game relies on:
///   1. input is sampled (<see cref="InputSampling"/>);
///   2. while a whole fixed step fits in the accumulated scaled time: FixedUpdate of every component,
///      the fixed-step hooks (one physics step and its contact call-backs), then sequences waiting for the
///      physics step;
///   3. Update of every component, due named timers, sequences waiting a frame, seconds or a condition;
///   4. LateUpdate;
///   5. drawing (the window host, between <see cref="BeginFrame"/> and <see cref="EndFrame"/>), then
///      <see cref="Presenting"/> just before the picture reaches the screen (the store writes itself
///      there too: nothing the player sees may be newer than the disk);
///   6. sequences waiting for the end of the frame, then destroyed objects and components leave, then
///      <see cref="FrameEnded"/> (the preference store writes itself here).
/// Start runs before a component's first FixedUpdate or Update.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic]
    private static Engine? _current;

    private readonly List<Component> _startQueue = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(SceneObject Obj, double At)> _delayedDestroys = new();
    private readonly List<IFixedStepHook> _fixedHooks = new();

    // what the fixed step runs: copied only when a hook comes or goes, so a hook may remove itself mid-step
    private IFixedStepHook[] _fixedHookRun = Array.Empty<IFixedStepHook>();
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<Scene> _scenes = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> _posted = new();
    private double _accumulator;
    private bool _inFrame;
    private Scene? _buildScene;
    private int _buildDepth;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Seed = options.Seed;
        Random = new RandomSource(options.Seed);
        EffectsRandom = new RandomSource(unchecked(options.Seed ^ EffectsSeedMix));
        RethrowErrors = options.RethrowErrors;
        PhysicsThreads = options.PhysicsThreads;
        PhysicsThreadsSpin = options.PhysicsThreadsSpin;
        Clock = new Clock { FixedDeltaTime = options.FixedDeltaTime };
        Sequences = new SequenceRunner(this);
        Timers = new NamedTimers(this);
        _current = this;
        PersistentScene = new Scene(this, "Persistent", -1);
        PersistentScene.Activate();
        ActiveScene = new Scene(this, "Untitled", -1);
        ActiveScene.Activate();
        _scenes.Add(ActiveScene);
    }

    /// <summary>The engine running on this thread (each test builds its own).</summary>
    public static Engine? Current => _current;

    /// <summary>As <see cref="EngineOptions.PhysicsThreads"/>: the physics world reads it when it is made.</summary>
    public int PhysicsThreads { get; }

    /// <summary>As <see cref="EngineOptions.PhysicsThreadsSpin"/>.</summary>
    public bool PhysicsThreadsSpin { get; }

    public static Engine RequireCurrent() => _current ?? throw new InvalidOperationException("no engine is running on this thread");

    public int Seed { get; }

    public RandomSource Random { get; }

    /// <summary>Randomness for what is only seen or heard, on a stream of its own (see <see cref="Rand.Effects"/>).</summary>
    public RandomSource EffectsRandom { get; }

    private const int EffectsSeedMix = 0x2545F491;

    /// <summary>Starts both random streams afresh from <paramref name="seed"/>, as a new engine with that seed would.</summary>
    public void Reseed(int seed)
    {
        Random.Reset(seed);
        EffectsRandom.Reset(unchecked(seed ^ EffectsSeedMix));
    }

    /// <summary>Where the clock stands between two frames, the part of a fixed step still owed included.</summary>
    public ClockState SaveClock() => new(Clock.Time, Clock.UnscaledTime, Clock.FrameCount, Clock.FixedStepCount, Clock.FixedTime, _accumulator, Clock.Scale);

    /// <summary>
    /// Puts the clock where another engine's stood (between frames): a match replayed on its own then
    /// counts the same times and runs the same fixed steps as it did after whatever came before it.
    /// </summary>
    public void RestoreClock(ClockState state)
    {
        Clock.Time = state.Time;
        Clock.UnscaledTime = state.UnscaledTime;
        Clock.FrameStartTime = state.UnscaledTime;
        Clock.FrameCount = state.FrameCount;
        Clock.FixedStepCount = state.FixedStepCount;
        Clock.FixedTime = state.FixedTime;
        Clock.Scale = state.Scale;
        _accumulator = state.Accumulator;
    }

    public Clock Clock { get; }

    public SequenceRunner Sequences { get; }

    public NamedTimers Timers { get; }

    public bool RethrowErrors { get; set; }

    /// <summary>When set, each frame's phases are timed into it (a benchmark's trace of its slowest frames).</summary>
    public FramePhases? Phases { get; set; }

    /// <summary>The scene that new objects go to and whose build index the game reads.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Objects marked to survive scene loads live here.</summary>
    public Scene PersistentScene { get; }

    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            foreach (var s in _scenes)
            {
                if (s.IsLoaded)
                {
                    yield return s;
                }
            }
            yield return PersistentScene;
        }
    }

    internal EngineLists Lists { get; } = new();

    /// <summary>The scenes <see cref="LoadedScenes"/> walks (before the persistent one), for lookups that must not allocate.</summary>
    internal IReadOnlyList<Scene> SceneList => _scenes;

    /// <summary>Input is read here, first thing in a frame.</summary>
    public event Action? InputSampling;

    /// <summary>Raised last in a frame, after destroyed objects left.</summary>
    public event Action? FrameEnded;

    /// <summary>Raised by the window host when a drawn frame is about to be shown (see <see cref="NotePresenting"/>).</summary>
    public event Action? Presenting;

    /// <summary>
    /// The window host calls this after drawing and before showing the frame: a purchase drawn as owned
    /// must be on disk before the player sees it, or a kill right after the frame loses what it showed.
    /// </summary>
    public void NotePresenting()
    {
        try
        {
            Presenting?.Invoke();
        }
        catch (Exception e) when (!RethrowErrors)
        {
            Log.Error($"a before-present handler failed: {e}");
        }
    }

    /// <summary>Raised when the engine shuts down (quit): last chance to write what must be kept.</summary>
    public event Action? ShuttingDown;

    /// <summary>Raised before a report mid-run: whoever adds to the run's summary at its end adds to it now.</summary>
    public event Action? Reporting;

    /// <summary>Raised after a scene was made active, with the new scene.</summary>
    public event Action<Scene>? SceneActivated;

    /// <summary>
    /// Raised when a scene is about to wake, the old ones gone and none of its call-backs run yet: the
    /// last moment to set up what the scene's own Awake must already find (a match's seed).
    /// </summary>
    public event Action<Scene>? SceneActivating;

    /// <summary>True between the start of a frame and its end-of-frame clean-up.</summary>
    public bool InFrame => _inFrame;

    internal Scene? SceneForNewObjects => _buildDepth > 0 ? _buildScene : ActiveScene;

    /// <summary>Makes this engine the current one on the calling thread (the window host's thread).</summary>
    public void MakeCurrent() => _current = this;

    // ---- services: one instance per engine of each platform module (physics world, store, input ...) ----

    public T Service<T>()
        where T : class, new()
    {
        if (!_services.TryGetValue(typeof(T), out var s))
        {
            s = new T();
            _services[typeof(T)] = s;
        }
        return (T)s;
    }

    public T? TryService<T>()
        where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void SetService<T>(T service)
        where T : class => _services[typeof(T)] = service;

    public void AddFixedStepHook(IFixedStepHook hook)
    {
        if (!_fixedHooks.Contains(hook))
        {
            _fixedHooks.Add(hook);
            _fixedHookRun = _fixedHooks.ToArray();
        }
    }

    public void RemoveFixedStepHook(IFixedStepHook hook)
    {
        if (_fixedHooks.Remove(hook))
        {
            _fixedHookRun = _fixedHooks.ToArray();
        }
    }

    // ---- scenes ----

    /// <summary>A new scene, not loaded: objects built into it sleep until <see cref="ActivateScene"/>.</summary>
    public Scene CreateScene(string name, int buildIndex) => new(this, name, buildIndex);

    /// <summary>
    /// Replaces every loaded scene (but the persistent one) by <paramref name="scene"/> and wakes its objects.
    /// </summary>
    public void ActivateScene(Scene scene)
    {
        foreach (var old in _scenes.ToArray())
        {
            if (old != scene)
            {
                old.Unload();
            }
        }
        _scenes.Clear();
        _scenes.Add(scene);
        ActiveScene = scene;
        SceneActivating?.Invoke(scene);
        scene.Activate();
        SceneActivated?.Invoke(scene);
    }

    /// <summary>
    /// Objects created inside the scope go into <paramref name="scene"/> (not loaded: no call-backs yet).
    /// Scene builders and templates use it so that every field is set before Awake runs.
    /// </summary>
    public IDisposable BuildInto(Scene scene)
    {
        var previous = _buildScene;
        int depth = _buildDepth;
        _buildScene = scene;
        _buildDepth++;
        return new Restore(() =>
        {
            _buildScene = previous;
            _buildDepth = depth;
        });
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        private Action? _undo = undo;

        public void Dispose()
        {
            _undo?.Invoke();
            _undo = null;
        }
    }

    /// <summary>Every active object of the loaded scenes, each subtree parent first.</summary>
    public IEnumerable<SceneObject> ActiveObjects()
    {
        foreach (var scene in LoadedScenes)
        {
            var roots = scene.RootObjects;
            for (int i = 0; i < roots.Count; i++)
            {
                foreach (var o in Walk(roots[i]))
                {
                    yield return o;
                }
            }
        }
    }

    private static IEnumerable<SceneObject> Walk(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            yield break;
        }
        yield return o;
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            foreach (var c in Walk(children[i].SceneObject))
            {
                yield return c;
            }
        }
    }

    // ---- the frame ----

    /// <summary>A whole frame without drawing (headless hosts and tests).</summary>
    public void Frame(float dt)
    {
        BeginFrame(dt);
        EndFrame();
    }

    /// <summary>Steps 1 to 4 of the frame.</summary>
    public void BeginFrame(float dt)
    {
        _current = this;
        var phases = Phases;
        phases?.Start();
        if (float.IsNaN(dt) || dt < 0f)
        {
            dt = 0f;
        }
        dt = MathF.Min(dt, Clock.MaximumDeltaTime);
        _inFrame = true;
        Clock.FrameCount++;
        Clock.UnscaledDeltaTime = dt;
        Clock.FrameStartTime = Clock.UnscaledTime;
        Clock.UnscaledTime += dt;
        float scaled = dt * Clock.Scale;
        Clock.DeltaTime = scaled;

        InputSampling?.Invoke();
        RunPosted();

        // 2. fixed steps
        float step = Clock.FixedDeltaTime;
        _accumulator += scaled;
        double fixedTime = Clock.Time;
        while (step > 0f && _accumulator >= step - 1e-7)
        {
            _accumulator -= step;
            RunStarts();
            Clock.InFixedStep = true;
            Clock.FixedTime = fixedTime;
            Clock.FixedStepCount++;
            var list = Lists.Fixed;
            int count = list.Count;
            for (int i = 0; i < count; i++)
            {
                var c = list[i];
                if (c != null && c.IsLive)
                {
                    Call(c, "FixedUpdate", static x => x.FixedUpdate());
                }
            }
            phases?.Lap(FramePhases.FixedComponents);
            foreach (var hook in _fixedHookRun)
            {
                try
                {
                    hook.FixedStep(step);
                }
                catch (Exception e) when (!RethrowErrors)
                {
                    Log.Error($"the fixed step of {hook.GetType().Name} failed: {e}");
                }
            }
            phases?.Lap(FramePhases.Physics);
            Sequences.Resume(Sequence.Kind.FixedStep);
            Clock.InFixedStep = false;
            if (phases != null)
            {
                phases.Lap(FramePhases.FixedSequences);
                phases.FixedSteps++;
            }
            fixedTime += step;
        }
        if (_accumulator < 0)
        {
            _accumulator = 0;
        }
        Clock.Time += scaled;

        // 3. update, named timers, sequences
        RunStarts();
        {
            var list = Lists.Updates;
            int count = list.Count;
            for (int i = 0; i < count; i++)
            {
                var c = list[i];
                if (c != null && c.IsLive)
                {
                    Call(c, "Update", static x => x.Update());
                }
            }
        }
        phases?.Lap(FramePhases.Components);
        Timers.RunDue();
        phases?.Lap(FramePhases.Timers);
        Sequences.Resume(Sequence.Kind.Frame);
        phases?.Lap(FramePhases.Sequences);

        // 4. late update
        {
            var list = Lists.Late;
            int count = list.Count;
            for (int i = 0; i < count; i++)
            {
                var c = list[i];
                if (c != null && c.IsLive)
                {
                    Call(c, "LateUpdate", static x => x.LateUpdate());
                }
            }
        }
        phases?.Lap(FramePhases.Late);
    }

    /// <summary>Step 6 of the frame: end-of-frame sequences, then destruction, then <see cref="FrameEnded"/>.</summary>
    public void EndFrame()
    {
        _current = this;
        Phases?.Start();
        Sequences.Resume(Sequence.Kind.EndOfFrame);
        FlushDestroys();
        Sequences.Sweep();
        Lists.Sweep();
        Phases?.Lap(FramePhases.EndFrame);
        _inFrame = false;
        try
        {
            FrameEnded?.Invoke();
        }
        catch (Exception e) when (!RethrowErrors)
        {
            Log.Error($"an end-of-frame handler failed: {e}");
        }
    }

    /// <summary>
    /// Queues work for the main thread (a download or a service call-back finishing elsewhere); it runs at
    /// the start of the next frame, after input. Safe from any thread.
    /// </summary>
    public void Post(Action work) => _posted.Enqueue(work);

    private void RunPosted()
    {
        // only what was queued before this frame: work that posts more waits a frame
        int n = _posted.Count;
        while (n-- > 0 && _posted.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception e) when (!RethrowErrors)
            {
                Log.Error($"posted work failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
    }

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }
        // Start may create components of its own: they start in a later round
        var batch = _startQueue.ToArray();
        _startQueue.Clear();
        foreach (var c in batch)
        {
            c.StartPending = false;
            if (c.IsStarted || c.IsDestroyed)
            {
                continue;
            }
            if (!c.IsLive)
            {
                // not live any more: it starts when it is enabled again
                continue;
            }
            c.IsStarted = true;
            Call(c, "Start", static x => x.Start());
        }
    }

    internal void QueueStart(Component c)
    {
        if (!c.StartPending)
        {
            c.StartPending = true;
            _startQueue.Add(c);
        }
    }

    // ---- leaving ----

    internal void QueueDestroy(SceneObject obj, float delay)
    {
        if (delay > 0f)
        {
            _delayedDestroys.Add((obj, Clock.Time + delay));
            return;
        }
        if (!obj.IsDestroyPending)
        {
            obj.IsDestroyPending = true;
            _destroyQueue.Add(obj);
        }
        if (!_inFrame)
        {
            // outside a frame (set-up code, tests between frames) the end of the frame is now
            FlushDestroys();
        }
    }

    internal void QueueDestroy(Component c)
    {
        if (!_componentDestroyQueue.Contains(c))
        {
            _componentDestroyQueue.Add(c);
        }
        if (!_inFrame)
        {
            FlushDestroys();
        }
    }

    private void FlushDestroys()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayedDestroys[i];
            if (Clock.Time >= at - 1e-9)
            {
                _delayedDestroys.RemoveAt(i);
                if (!obj.IsDestroyPending)
                {
                    obj.IsDestroyPending = true;
                    _destroyQueue.Add(obj);
                }
            }
        }
        // OnDestroy may destroy more: loop until quiet
        int rounds = 0;
        while ((_componentDestroyQueue.Count > 0 || _destroyQueue.Count > 0) && rounds++ < 100)
        {
            var comps = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in comps)
            {
                if (!c.IsDestroyed)
                {
                    c.Leave();
                    c.SceneObject.DetachComponent(c);
                }
            }
            var objs = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in objs)
            {
                DestroyNow(o);
            }
        }
    }

    /// <summary>Disables and destroys an object and its subtree now: children first, each component in order.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }
        var parent = obj.Transform.Parent;
        foreach (var child in obj.Transform.Children.ToArray())
        {
            DestroyNow(child.SceneObject);
        }
        foreach (var c in obj.Components.ToArray())
        {
            c.Leave();
        }
        obj.IsDestroyed = true;
        obj.IsDestroyPending = true;
        if (parent != null)
        {
            parent.DetachChildForDestroy(obj.Transform);
            obj.Transform.ClearParentForDestroy();
        }
        else
        {
            obj.Scene?.RemoveRoot(obj);
        }
        obj.HierarchyActivityChanged(obj.ActiveInHierarchy);
    }

    // ---- call-backs and their failures ----

    internal void Call(Component c, string what, Action<Component> action)
    {
        try
        {
            action(c);
        }
        catch (Exception e) when (!RethrowErrors)
        {
            ReportError(c, what, e);
        }
    }

    internal void ReportError(Component c, string what, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }
        if (RethrowErrors)
        {
            throw new InvalidOperationException($"{what} of {c} failed: {e.Message}", e);
        }
        Log.Error($"{what} of {c} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    /// <summary>Set by <see cref="RequestQuit"/>; the hosts stop after the frame in which it was set.</summary>
    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    /// <summary>Asks the host to stop after this frame (the quit button, a finished headless match).</summary>
    public void RequestQuit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>
    /// Prints the run's summary as it stands, labelled, so a script can check the state at several moments
    /// of one run (the heading after each turn, say) instead of one run per moment.
    /// </summary>
    public void Report(string label)
    {
        try
        {
            Reporting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"a report handler failed: {e}");
        }
        Console.WriteLine($"report {label}: {Service<RunSummary>().Body()}");
    }

    /// <summary>Quit: tells everyone who keeps state to write it now.</summary>
    public void Shutdown()
    {
        try
        {
            ShuttingDown?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"a shutdown handler failed: {e}");
        }
    }

    public void Dispose()
    {
        Shutdown();
        ShuttingDown = null;
        if (_current == this)
        {
            _current = null;
        }
    }
}
