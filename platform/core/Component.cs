namespace Dentwork.Core;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in this order over a component's life:
/// <see cref="Awake"/> when its object is first active, <see cref="OnEnable"/> each time it becomes live
/// (enabled on an active object), <see cref="Start"/> once before its first fixed step or frame update,
/// <see cref="FixedUpdate"/> each fixed step, <see cref="Update"/> each frame, <see cref="LateUpdate"/>
/// after every Update, <see cref="OnDisable"/> when it stops being live and <see cref="OnDestroy"/> when
/// it leaves (at the end of the frame its destroy was asked for).
/// </summary>
public abstract class Component
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    public bool IsAwake { get; private set; }

    public bool IsStarted { get; internal set; }

    /// <summary>Awake, enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool IsLive { get; private set; }

    public bool IsDestroyed { get; internal set; }

    internal bool StartPending { get; set; }

    internal EngineLists.Membership Membership;

    /// <summary>The component's own switch; its call-backs run only while enabled on an active object.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (_sceneObject == null || !IsAwake || IsDestroyed)
            {
                return;
            }
            if (value && _sceneObject.ActiveInHierarchy)
            {
                GoLive();
            }
            else if (!value && IsLive)
            {
                GoDormant();
            }
        }
    }

    /// <summary>Enabled and on an active object (what the scenes call "active and enabled").</summary>
    public bool IsActiveAndEnabled => IsLive;

    protected Engine Engine => Engine.RequireCurrent();

    // ---- call-backs ----

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    // ---- shortcuts to the object ----

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    // ---- sequences and named calls ----

    /// <summary>Starts a timed sequence; it runs at once up to its first wait and stops with its object.</summary>
    public Sequence StartSequence(System.Collections.IEnumerator routine) => Engine.Sequences.Start(this, routine);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();

    public void StopAllSequences() => Engine.Sequences.StopAll(this);

    /// <summary>Calls the named method of this component after a delay of scaled seconds.</summary>
    public void Invoke(string method, float delay) => Engine.Timers.Add(this, method, delay, -1f);

    /// <summary>Calls the named method after a delay, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string method, float delay, float rate) => Engine.Timers.Add(this, method, delay, rate);

    public void CancelInvoke() => Engine.Timers.Cancel(this, null);

    public void CancelInvoke(string method) => Engine.Timers.Cancel(this, method);

    public bool IsInvoking(string method) => Engine.Timers.IsPending(this, method);

    public bool IsInvoking() => Engine.Timers.IsPending(this, null);

    // ---- engine side ----

    internal void Bind(SceneObject owner)
    {
        if (_sceneObject != null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already on '{_sceneObject.Name}'");
        }
        _sceneObject = owner;
    }

    internal void ObjectActivated()
    {
        if (IsDestroyed)
        {
            return;
        }
        var engine = Engine.RequireCurrent();
        if (!IsAwake)
        {
            IsAwake = true;
            engine.Call(this, "Awake", static c => c.Awake());
            if (IsDestroyed || !SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }
        if (_enabled && !IsLive)
        {
            GoLive();
        }
    }

    internal void ObjectDeactivated()
    {
        if (IsLive)
        {
            GoDormant();
        }
        // a sequence lives no longer than its object's activity
        Engine.Current?.Sequences.StopAll(this);
    }

    private void GoLive()
    {
        var engine = Engine.RequireCurrent();
        IsLive = true;
        engine.Lists.Add(this);
        if (!IsStarted)
        {
            engine.QueueStart(this);
        }
        engine.Call(this, "OnEnable", static c => c.OnEnable());
    }

    private void GoDormant()
    {
        var engine = Engine.RequireCurrent();
        IsLive = false;
        engine.Lists.Remove(this);
        engine.Call(this, "OnDisable", static c => c.OnDisable());
    }

    /// <summary>The component leaves: disabled if it was live, then destroyed.</summary>
    internal void Leave()
    {
        if (IsDestroyed)
        {
            return;
        }
        var engine = Engine.RequireCurrent();
        if (IsLive)
        {
            GoDormant();
        }
        engine.Sequences.StopAll(this);
        engine.Timers.Cancel(this, null);
        bool wasAwake = IsAwake;
        IsDestroyed = true;
        if (wasAwake)
        {
            engine.Call(this, "OnDestroy", static c => c.OnDestroy());
        }
    }

    public override string ToString() => _sceneObject == null ? GetType().Name : $"{GetType().Name} on '{_sceneObject.Name}'";
}
