using Tiltwood.Engine.Core;
using Tiltwood.Engine.Physics;

namespace Tiltwood.Window.Tests.Runner;

/// <summary>Rolls its object's body with the device tilt, as the game's ball does.</summary>
public sealed class TiltBall : Component
{
    public float speed = 9f;

    private Rigidbody2D? _body;

    public override void Start() => _body = GetComponent<Rigidbody2D>();

    public override void FixedUpdate()
    {
        if (_body is null)
        {
            return;
        }
        var a = Runtime.Input.Acceleration;
        _body.Velocity += new System.Numerics.Vector2(a.X, a.Y) * speed * Runtime.Time.FixedDeltaTime;
    }
}

/// <summary>A button target that ends the game with a code of its own, so the test sees which button was pressed.</summary>
public sealed class ExitWith : Component
{
    public int code = 3;

    public void Exit() => Runtime.Quit(code);
}

/// <summary>Ends the game with exit code 0 when the "escape" key is held.</summary>
public sealed class QuitOnEscape : Component
{
    public override void Update()
    {
        if (Runtime.Input.IsKeyHeld("escape"))
        {
            Runtime.Quit(0);
        }
    }
}

/// <summary>Opens a full-screen overlay at start whose action ends the game with exit code 5.</summary>
public sealed class ShowOverlay : Component
{
    public override void Start() => Runtime.Overlays.Push(new Sponsor(Runtime));

    private sealed class Sponsor(Tiltwood.Engine.GameRuntime runtime) : Tiltwood.Engine.UI.Overlay
    {
        public override string Title => "A word from our sponsor";

        public override string Body => "Tiltwood is free to play.\nThank you for watching.";

        public override string? ActionLabel => "Close";

        public override void Update(float deltaTime)
        {
        }

        public override void Activate() => runtime.Quit(5);
    }
}

/// <summary>Asks its sound source to play on every frame, as the death and win sequences do.</summary>
public sealed class PlayEveryFrame : Component
{
    public override void Update() => GetComponent<Tiltwood.Engine.Audio.AudioSource>()!.Play();
}
