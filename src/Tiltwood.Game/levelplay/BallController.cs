using System.Collections;
using Tiltwood.Game.Ads;

namespace Tiltwood.Game.LevelPlay;

/// <summary>
/// The behaviour of every ball controller. Each concrete controller type closes this class over
/// itself, so it gets its own class-wide flags (a class nested in a generic class is one class per
/// closed type, and the runtime running the game keeps one set of flags per class) and its own row
/// of <see cref="LevelTable"/>.
/// The holes raise the flags; the controller reacts to them on each frame. The reactions are not
/// guarded: they repeat every frame until the first restart or win wait to come due replaces the
/// scene, which drops the rest.
/// </summary>
[Invokes(nameof(RestartScene))]
[RequiresComponents(typeof(Rigidbody2D), typeof(Animator))]
public abstract class BallController<TSelf> : Behaviour
    where TSelf : BallController<TSelf>
{
    private const string BallDead = "BallDead";

    private static readonly LevelRecord Row = LevelTable.RecordOf(typeof(TSelf));

    // The type's LevelState, kept by the runtime running the game: all false at launch; they outlive the scenes.
    private sealed class Flags
    {
        public bool isDead;
        public bool moveAllowed;
        public bool youWin;
    }

    // The holes raise them from the class, with no controller at hand, in the runtime running now;
    // a controller reads those of the runtime it belongs to, which is the same one.
    private static Flags Shared => GamePlatform.Current.ClassWide.Of<Flags>();

    private Flags Own => Platform.ClassWide.Of<Flags>();

    private Rigidbody2D rb = null!;
    public float moveSpeedModifier = Row.defaultSpeed;
    private float dirX;
    private float dirY;
    private Animator anim = null!;
    public string LevelName = Row.restartScene;
    public AudioSource endSound = null!;

    // The scene assigns it, so it has to be public here.
    public GameObject winText = null!;

    public static LevelRecord Record => Row;

    public static LevelState State
    {
        get
        {
            var shared = Shared;
            return new(shared.isDead, shared.moveAllowed, shared.youWin);
        }
    }

    public static void setIsDeadTrue() => Shared.isDead = true;

    public static void setYouWinToTrue() => Shared.youWin = true;

    /// <summary>The sound the win wait plays when it starts, on rows that have one.</summary>
    protected virtual AudioSource? WaitSound => null;

    /// <summary>The sound the win sequence plays on every frame, on the row that has one.</summary>
    protected virtual AudioSource? WinFrameSound => null;

    /// <summary>Keeps the network's rewarded-video object on rows that hold it.</summary>
    protected virtual void KeepRewardedVideo(IRewardBasedVideoAd video)
    {
    }

    public override void Start()
    {
        if (Row.initAdsAtStart)
        {
            PrimaryAds.Initialize(static _ => { });
        }
        if (Row.takeRewardedVideoAtStart)
        {
            KeepRewardedVideo(PrimaryAds.RewardBasedVideo);
        }
        winText.SetActive(false);
        var own = Own;
        own.youWin = false;
        own.moveAllowed = true;
        own.isDead = false;
        rb = GetComponent<Rigidbody2D>()!;
        anim = GetComponent<Animator>()!;
        anim.SetBool(BallDead, own.isDead);
    }

    public override void Update()
    {
        var acceleration = DeviceInput.Acceleration;
        dirX = acceleration.X * moveSpeedModifier;
        dirY = acceleration.Y * moveSpeedModifier;
        var own = Own;

        if (own.isDead)
        {
            rb.Velocity = Vector2.Zero;
            endSound.Play();
            anim.SetBool(BallDead, own.isDead);
            Invoke(nameof(RestartScene), Row.restartDelay);
            if (Row.deathFrameAd == AdKind.RewardedVideo)
            {
                AdsManager.Instance?.ShowVideoReward();
            }
        }

        if (own.youWin)
        {
            winText.SetActive(true);
            rb.Velocity = Vector2.Zero;
            anim.SetBool(BallDead, true);
            if (Row.winFrameSound)
            {
                WinFrameSound!.Play();
            }
            StartCoroutine(Waiting());
        }
    }

    public override void FixedUpdate()
    {
        // The tilt is added once per step, not scaled by the step's length.
        if (Own.moveAllowed)
        {
            var velocity = rb.Velocity;
            rb.Velocity = new Vector2(velocity.X + dirX, velocity.Y + dirY);
        }
    }

    public void RestartScene()
    {
        Scenes.LoadSceneByName(Row.restartScene);
        // The ad is asked for last, while the old scene is still in place.
        if (Row.restartAd == AdKind.Interstitial)
        {
            AdsManager.Instance?.ShowInterstitialAd();
        }
    }

    /// <summary>The win wait: a new routine, not yet run.</summary>
    public IEnumerator Waiting()
    {
        if (Row.waitSound)
        {
            WaitSound!.Play();
        }
        yield return new WaitForSeconds(Row.winWait);
        Scenes.LoadSceneByName(Row.nextScene);
        switch (Row.winAd)
        {
            case AdKind.RewardedVideo:
                AdsManager.Instance?.ShowVideoReward();
                break;
            case AdKind.Interstitial:
                AdsManager.Instance?.ShowInterstitialAd();
                break;
        }
    }
}

/// <summary>A controller whose scene gives it a <c>winSound</c>.</summary>
public abstract class BallControllerWithWinSound<TSelf> : BallController<TSelf>
    where TSelf : BallControllerWithWinSound<TSelf>
{
    public AudioSource winSound = null!;

    protected override AudioSource? WaitSound => winSound;
}

/// <summary>A controller that also declares <c>rewardBasedVideo</c>, kept on the rows that take it at start.</summary>
public abstract class BallControllerWithRewardedVideo<TSelf> : BallControllerWithWinSound<TSelf>
    where TSelf : BallControllerWithRewardedVideo<TSelf>
{
    // Nothing reads it; the row only decides whether the start step stores it.
    private IRewardBasedVideoAd? rewardBasedVideo;

    internal IRewardBasedVideoAd? RewardBasedVideo => rewardBasedVideo;

    protected override void KeepRewardedVideo(IRewardBasedVideoAd video) => rewardBasedVideo = video;
}
