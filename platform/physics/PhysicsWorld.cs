using System.Numerics;
using Dentwork.Core;
using Jitter2;

namespace Dentwork.Physics;

/// <summary>
/// The physics of one engine, over a Jitter2 world: it steps once per fixed step, keeps the objects'
/// transforms and the bodies in agreement, runs the trigger tests and hands contacts to the components.
/// </summary>
public sealed partial class PhysicsWorld : IFixedStepHook, IDisposable
{
    private readonly Engine? _engine;
    private readonly List<Collider> _colliders = new();
    private readonly List<RigidBody> _bodies = new();
    private readonly List<RigidBody> _writeOrder = new();
    private readonly List<HingeJoint> _joints = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly uint[] _layerMatrix = new uint[32];
    private readonly HashSet<(ulong, ulong)> _ignoredBodyPairs = new();
    private long _nextColliderId;
    private long _nextBodyId;
    private bool _writeOrderDirty = true;
    private bool _disposed;
    private bool _warnedDynamicMesh;

    public PhysicsWorld()
    {
        World = new World
        {
            SubstepCount = 2,
            SolveMode = SolveMode.Deterministic,
        };
        World.BroadPhaseFilter = new LayerFilter(this);
        for (int i = 0; i < 32; i++)
        {
            _layerMatrix[i] = uint.MaxValue;
        }
        _engine = Engine.Current;
        StepThreads = Math.Max(1, _engine?.PhysicsThreads ?? 1);
        StepThreadsSpin = _engine?.PhysicsThreadsSpin ?? false;
        if (_engine != null)
        {
            _engine.AddFixedStepHook(this);
            _engine.ShuttingDown += Dispose;
        }
    }

    /// <summary>The physics of the engine running on this thread (made on first use).</summary>
    public static PhysicsWorld Current => ForCurrent();

    internal static PhysicsWorld ForCurrent() => Engine.RequireCurrent().Service<PhysicsWorld>();

    /// <summary>The Jitter2 world itself, for code that needs its own queries or step events.</summary>
    public World World { get; }

    /// <summary>Read at every step.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>
    /// Off by default: a single-threaded step in Jitter's deterministic solve mode gives the same result
    /// for the same scene and input, run after run.
    /// </summary>
    public bool MultiThreaded { get; set; }

    /// <summary>
    /// Threads Jitter's step runs on in its deterministic solve mode (1: inline, no helper thread is woken).
    /// Unlike <see cref="MultiThreaded"/> this keeps the result: the same scene and input give the same bits
    /// at any count. The helpers are Jitter's own, process-wide and made once.
    /// </summary>
    public int StepThreads { get; set; } = 1;

    /// <summary>The helpers spin between steps (see <see cref="EngineOptions.PhysicsThreadsSpin"/>).</summary>
    public bool StepThreadsSpin { get; set; }

    /// <summary>The layers whose contacts the damage intake takes (all by default).</summary>
    public int DamageLayerMask { get; set; } = ~0;

    /// <summary>The length of the step being run, or of the engine's fixed step between steps.</summary>
    public float StepTime => _stepTime > 0f ? _stepTime : _engine?.Clock.FixedDeltaTime ?? 0.02f;

    private float _stepTime;

    /// <summary>How many steps have run.</summary>
    public int StepCount { get; private set; }

    /// <summary>
    /// Raised every step after the bodies took in teleports and queued forces and before Jitter steps: the
    /// place for wheels and other per-step forces. Forces added here act in this very step.
    /// </summary>
    public event Action<float>? BeforeStep;

    /// <summary>Raised after the step, once transforms follow the bodies and before contacts are handed out.</summary>
    public event Action<float>? AfterStep;

    /// <summary>True inside <see cref="BeforeStep"/> and Jitter's step: forces change velocities at once.</summary>
    internal bool ForcesApplyAtOnce { get; private set; }

    internal int BodyCount => _bodies.Count;

    internal int ColliderCount => _colliders.Count;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        if (_engine != null)
        {
            _engine.RemoveFixedStepHook(this);
            _engine.ShuttingDown -= Dispose;
        }
        World.Dispose();
    }
}
