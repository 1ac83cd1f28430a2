using System.Collections;
using Tiltwood.Engine.Core;
using Tiltwood.Engine.Physics;

namespace Tiltwood.Engine.Tests.Support;

/// <summary>Writes every callback it receives into a shared journal, tagged with its object.</summary>
[Invokes(nameof(Delayed))]
public sealed class Recorder : Component
{
    public static List<string> Journal { get; } = [];

    public float delay = -1f;

    public float wait = -1f;

    public string loadOnUpdate = "";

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

    public override void OnTriggerEnter2D(Collider2D other) => Note("Trigger:" + other.GameObject.Name);

    public void Delayed() => Note("Delayed");

    public void Pressed() => Note("Pressed");

    private IEnumerator Wait()
    {
        Note("WaitStarted");
        yield return new WaitForSeconds(wait);
        Note("WaitFinished");
    }

    private void Note(string what) => Journal.Add($"{GameObject.Name}.{what}");
}

/// <summary>Pushes its body with a constant velocity every fixed step.</summary>
public sealed class Pusher : Component
{
    public float vx;

    public float vy;

    public override void FixedUpdate() => GetComponent<Rigidbody2D>()!.Velocity = new System.Numerics.Vector2(vx, vy);
}

/// <summary>Moves its object along x by writing its placement every frame, as obstacles do.</summary>
public sealed class Slider : Component
{
    public float speed;

    public override void Update() => Transform.Translate(new System.Numerics.Vector3(speed * Runtime.Time.DeltaTime, 0f, 0f));
}
