using System.Collections;
using Tiltwood.Game.Navigation;

namespace Tiltwood.Game.Workshop;

/// <summary>
/// The ball of a player's own board. It rolls as every board's ball does (the tilt added to its
/// velocity once per fixed step, scaled by the board's speed); a hole sinks it and the board
/// starts again; the exit shows the win message and, after a short wait, leads to the main
/// menu, or back to the editor for a board being tried. It stands beside the level table's
/// controllers, which lead from each level to the next, so it keeps no level's flags.
/// </summary>
[Invokes(nameof(RestartScene))]
[RequiresComponents(typeof(Rigidbody2D), typeof(Animator))]
public sealed class WorkshopBall : Behaviour
{
    public const float RestartDelay = 1f;
    public const float WinWait = 2.5f;

    public float moveSpeedModifier = 0.5f;
    public AudioSource endSound = null!;
    public AudioSource winSound = null!;
    public GameObject winText = null!;

    private Rigidbody2D _body = null!;
    private Animator _animator = null!;
    private Vector2 _tilt;
    private bool _ended;

    public override void Start()
    {
        winText.SetActive(false);
        _body = GetComponent<Rigidbody2D>()!;
        _animator = GetComponent<Animator>()!;
        _animator.SetBool("BallDead", false);
    }

    public override void Update()
    {
        var acceleration = DeviceInput.Acceleration;
        _tilt = new Vector2(acceleration.X, acceleration.Y) * moveSpeedModifier;
    }

    public override void FixedUpdate()
    {
        if (!_ended)
        {
            _body.Velocity += _tilt;
        }
    }

    /// <summary>A hole took the ball: it sinks, and the board starts again.</summary>
    public void Fell()
    {
        if (End(won: false))
        {
            endSound.Play();
            Invoke(nameof(RestartScene), RestartDelay);
        }
    }

    /// <summary>The ball reached the exit.</summary>
    public void Won()
    {
        if (End(won: true))
        {
            winText.SetActive(true);
            winSound.Play();
            StartCoroutine(Leave());
        }
    }

    public void RestartScene() => Scenes.LoadSceneByName(Scenes.ActiveSceneName);

    private bool End(bool won)
    {
        if (_ended)
        {
            return false;
        }
        _ended = true;
        _body.Velocity = Vector2.Zero;
        _animator.SetBool("BallDead", true);
        Platform.Tracker.RunEnded(won);
        return true;
    }

    private IEnumerator Leave()
    {
        yield return new WaitForSeconds(WinWait);
        Scenes.LoadSceneByName(SceneCatalogue.MainMenu);
    }
}

/// <summary>A hole of a player's own board: sinks the board's ball when anything enters it.</summary>
public sealed class WorkshopHole : Behaviour
{
    public override void OnTriggerEnter2D(Collider2D other) => FindLoaded<WorkshopBall>()?.Fell();
}

/// <summary>The exit of a player's own board.</summary>
public sealed class WorkshopExit : Behaviour
{
    public override void OnTriggerEnter2D(Collider2D other) => FindLoaded<WorkshopBall>()?.Won();
}
