using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Tiltwood.Engine.Core;

/// <summary>
/// Base of everything attached to a scene object.
/// <para>
/// Lifecycle, the same in every host (see <see cref="GameRuntime.RunFrame"/> for the frame order):
/// the runtime constructs the component (code defaults), fills its public fields from the scene
/// file, and calls <see cref="Awake"/> once when its object is first active after the scene has
/// been built. <see cref="Start"/> runs once before the component's first fixed or per-frame step
/// and before its object is first drawn: at the end of the frame that loaded its scene, or at the
/// beginning of the next frame for the first scene and for objects shown later. Then, every frame: <see cref="FixedUpdate"/> once
/// per fixed physics step, <see cref="OnTriggerEnter2D"/> after the physics step in which another
/// collider entered a trigger of the object, and <see cref="Update"/> once. The component ends
/// with its scene; its delayed calls and routines are dropped without running.
/// </para>
/// Inactive objects get no calls. An exception thrown by any callback is logged with the scene,
/// object and component, and the frame carries on.
/// </summary>
[DynamicallyAccessedMembers(ComponentMembers)]
public abstract class Component
{
    /// <summary>
    /// What scenes reach by name on a component class: its constructor, the public fields they set,
    /// the buttons' public methods and the methods called by name. A trimmed build keeps these on
    /// every component class, so reflection finds them there as it does in a full build.
    /// </summary>
    public const DynamicallyAccessedMemberTypes ComponentMembers =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.PublicFields
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private GameObject? _gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => _gameObject ?? NotAttached();

    /// <summary>The object's transform.</summary>
    public Transform Transform => GameObject.Transform;

    /// <summary>The runtime that drives this component.</summary>
    public GameRuntime Runtime => GameObject.Runtime;

    internal bool Awoken { get; set; }

    internal bool Started { get; set; }

    /// <summary>Creation order across the runtime: the order of the per-step lists.</summary>
    internal long Sequence { get; set; }

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    // The throw stays out of the getter so that the getter, read many times a frame, is inlined.
    [DoesNotReturn]
    private static GameObject NotAttached() => throw new InvalidOperationException("The component is not attached to an object.");

    /// <summary>Called once when the component wakes, before any start step of its scene.</summary>
    public virtual void Awake()
    {
    }

    /// <summary>Called once before the first fixed and per-frame step.</summary>
    public virtual void Start()
    {
    }

    /// <summary>Called once per rendered frame.</summary>
    public virtual void Update()
    {
    }

    /// <summary>Called once per fixed physics step, before the physics world steps.</summary>
    public virtual void FixedUpdate()
    {
    }

    /// <summary>Called once when the object is destroyed, by itself or with its scene, after its last step.</summary>
    public virtual void OnDestroy()
    {
    }

    /// <summary>Called when the object becomes active in the hierarchy again (it and all its parents shown).</summary>
    public virtual void OnEnable()
    {
    }

    /// <summary>Called when the object stops being active in the hierarchy (it or a parent hidden).</summary>
    public virtual void OnDisable()
    {
    }

    /// <summary>Called after a physics step in which another collider entered a trigger area of this object (or this object's collider entered one).</summary>
    public virtual void OnTriggerEnter2D(Physics.Collider2D other)
    {
    }

    /// <summary>The first component of the given kind on this component's object, or null.</summary>
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    /// <summary>Calls one of this component's methods by name after a delay in seconds of game time.</summary>
    /// <exception cref="MissingMethodException">The component has no parameterless method of that name.</exception>
    public void Invoke(string methodName, float delaySeconds) => Runtime.Scheduler.Invoke(this, methodName, delaySeconds);

    /// <summary>Starts a routine owned by this component; its first step runs at once.</summary>
    public void StartCoroutine(IEnumerator routine) => Runtime.Scheduler.StartRoutine(this, routine);

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} on {_gameObject?.Name ?? "(detached)"}";
}
