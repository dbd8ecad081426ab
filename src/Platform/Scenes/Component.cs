namespace Morvane.Platform.Scenes;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The engine calls, on the main thread:
/// <list type="number">
/// <item><see cref="Awake"/> once, when the component is created on an active object (for a
/// scene built from data: after every object of the scene exists and its stored fields are
/// set, before any component of the scene starts); on an inactive object, when it first
/// becomes active.</item>
/// <item><see cref="OnEnable"/> after <see cref="Awake"/>, and whenever the component or its
/// object becomes enabled and active again.</item>
/// <item><see cref="Start"/> once, before the component's first <see cref="Update"/>: at the
/// start of the frame after it was created (components created during a frame start in the next).</item>
/// <item><see cref="FixedUpdate"/> for every fixed step, <see cref="Update"/> once a frame and
/// <see cref="LateUpdate"/> after every update and frame wait of that frame, while enabled and active.</item>
/// <item><see cref="OnDisable"/> when disabled or deactivated, and before destruction.</item>
/// <item><see cref="OnDestroy"/> once, when the engine frees the component at the end of the frame.</item>
/// </list>
/// Each frame works on a snapshot of the components: one added mid-frame is first updated in
/// the next frame, one destroyed mid-frame still gets no further calls once freed.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    protected Component()
        : base(string.Empty)
    {
    }

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public Engine Engine => GameObject.Engine;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            var was = IsActiveAndEnabled;
            _enabled = value;
            _gameObject?.Engine.OnComponentActivityMayHaveChanged(this, was);
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsAlive && (_gameObject?.ActiveInHierarchy ?? false);

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledCalled { get; set; }

    /// <summary>Destroys only this component, at the end of the frame.</summary>
    public override void Destroy()
    {
        if (Lifetime != ObjectLifetime.Alive || _gameObject is null)
        {
            return;
        }

        Lifetime = ObjectLifetime.Dying;
        _gameObject.Engine.QueueDestroy(this);
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void InvokeAwake() => Awake();

    internal void InvokeOnEnable() => OnEnable();

    internal void InvokeStart() => Start();

    internal void InvokeFixedUpdate() => FixedUpdate();

    internal void InvokeUpdate() => Update();

    internal void InvokeLateUpdate() => LateUpdate();

    internal void InvokeOnDisable() => OnDisable();

    internal void InvokeOnDestroy() => OnDestroy();

    internal void Attach(GameObject owner)
    {
        _gameObject = owner;
        Name = owner.Name;
    }

    internal GameObject? OwnerOrNull => _gameObject;
}
