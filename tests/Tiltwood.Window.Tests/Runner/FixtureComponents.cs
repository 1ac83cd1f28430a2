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

/// <summary>Asks its sound source to play on every frame, as the death and win sequences do, but for <see cref="Rest"/> frames.</summary>
public sealed class PlayEveryFrame : Component
{
    public int Rest { get; set; }

    public override void Update()
    {
        if (Rest > 0)
        {
            Rest--;
            return;
        }
        GetComponent<Tiltwood.Engine.Audio.AudioSource>()!.Play();
    }
}

/// <summary>Rolls its ball back and forth across the board without any input.</summary>
public sealed class Roller : Component
{
    private Rigidbody2D? _body;
    private float _direction = 1f;

    public override void Start() => _body = GetComponent<Rigidbody2D>();

    public override void FixedUpdate()
    {
        if (MathF.Abs(Transform.Position.X) > 6f)
        {
            _direction = -MathF.Sign(Transform.Position.X);
        }
        _body!.Velocity = new System.Numerics.Vector2(4f * _direction, 0f);
    }
}

/// <summary>Loads a stand-in interstitial at once and shows it as soon as it is loaded; its close ends the game with code 7.</summary>
public sealed class ShowInterstitial : Component
{
    private Tiltwood.Engine.Platform.Ads.StandInInterstitialAd? _ad;
    private bool _shown;

    public override void Start()
    {
        var networks = new Tiltwood.Engine.Platform.Ads.StandInAdNetworks(Runtime, new Tiltwood.Engine.Platform.Ads.StandInAdOptions { LatencySeconds = 0.2, FillRate = 1 });
        _ad = networks.Primary.CreateInterstitial("window-test-unit");
        _ad.OnAdClosed += (_, _) => Runtime.Quit(7);
        _ad.LoadAd(networks.Primary.BuildRequest());
    }

    public override void Update()
    {
        if (!_shown && _ad!.IsLoaded())
        {
            _shown = true;
            _ad.Show();
        }
    }
}

/// <summary>Shows a hidden object once its frames have run, as a board shows its win panel.</summary>
public sealed class ShowAfter : Component
{
    public GameObject target = null!;
    public int frames = 10;

    private int _seen;

    public override void Update()
    {
        if (++_seen == frames)
        {
            target.SetActive(true);
        }
    }
}
