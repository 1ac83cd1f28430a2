using System.Collections;
using System.Numerics;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Physics;
using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Tests.Support;

/// <summary>
/// Notes every callback it receives in its runtime's trace, tagged with its object (read back with
/// <see cref="TestContent.Journal"/>). On an object with a body it first notes "Moved" when the body
/// has moved since its last callback, which places the physics step among the callbacks.
/// </summary>
[Invokes(nameof(Delayed))]
public sealed class Recorder : Component
{
    public float delay = -1f;

    public float wait = -1f;

    public string loadOnUpdate = "";

    // Pressed, opens an overlay that closes at its first update: as a button shows an ad.
    public bool overlayOnPress;

    // Shown by this object's first trigger entry: an object activated inside a callback.
    public GameObject? showOnTrigger;

    private Vector2? _seen;

    public override void Awake() => Note("Awake");

    public override void Start()
    {
        Note("Start");
        if (delay >= 0f)
        {
            Invoke(nameof(Delayed), delay);
        }
        if (wait >= 0f)
        {
            StartCoroutine(Wait());
        }
    }

    public override void Update()
    {
        Note("Update");
        if (loadOnUpdate.Length > 0)
        {
            Runtime.Scenes.LoadSceneByName(loadOnUpdate);
        }
    }

    public override void FixedUpdate() => Note("FixedUpdate");

    public override void OnEnable() => Note("OnEnable");

    public override void OnDisable() => Note("OnDisable");

    public override void OnDestroy() => Note("OnDestroy");

    public override void OnTriggerEnter2D(Collider2D other)
    {
        Note("Trigger:" + other.GameObject.Name);
        showOnTrigger?.SetActive(true);
    }

    public void Delayed() => Note("Delayed");

    public void Pressed()
    {
        Note("Pressed");
        if (overlayOnPress)
        {
            Runtime.Overlays.Push(new RecordingOverlay(Runtime, updates: 1));
        }
    }

    private IEnumerator Wait()
    {
        Note("WaitStarted");
        yield return new WaitForSeconds(wait);
        Note("WaitFinished");
    }

    private void Note(string what)
    {
        if (GetComponent<Rigidbody2D>() is { } rb)
        {
            if (_seen is { } seen && seen != rb.Position)
            {
                Runtime.Trace.Write("call", "object", GameObject.Name, "call", "Moved");
            }
            _seen = rb.Position;
        }
        Runtime.Trace.Write("call", "object", GameObject.Name, "call", what);
    }
}

/// <summary>An overlay that notes its updates in the trace and closes after a number of them.</summary>
public sealed class RecordingOverlay(GameRuntime runtime, int updates) : Overlay
{
    private int _left = updates;

    public override string Title => "Recording";

    public override string Body => "";

    public override string? ActionLabel => null;

    public override void Update(float deltaTime)
    {
        runtime.Trace.Write("call", "object", "Overlay", "call", "Update");
        IsClosed = --_left == 0;
    }

    public override void Activate()
    {
    }
}

/// <summary>Pushes its body with a constant velocity every fixed step.</summary>
public sealed class Pusher : Component
{
    public float vx;

    public float vy;

    public override void FixedUpdate() => GetComponent<Rigidbody2D>()!.Velocity = new Vector2(vx, vy);
}

/// <summary>Moves its object along x by writing its placement every frame, as obstacles do.</summary>
public sealed class Slider : Component
{
    public float speed;

    public override void Update() => Transform.Translate(new Vector3(speed * Runtime.Time.DeltaTime, 0f, 0f));
}
