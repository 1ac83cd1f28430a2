/*
 * Turns a collider entering a hole into the end of a run, in one of two ways: death or win. The
 * two generic bases hold the behaviour, and each concrete class only picks, through its type
 * argument, which controller's flags are raised. The hole needs no reference to the ball: it sets
 * a class-wide flag, and that controller's Update finds it on a later pass and schedules the
 * restart or starts the win wait. The controller's Start lowers both flags again, so a raised flag
 * lasts until a controller of the same type starts.
 */
namespace Tiltwood.Game.LevelPlay;

/// <summary>A death hole: raises its level's <c>isDead</c> when any collider enters its trigger; beside that, the run's end goes into the player's record.</summary>
public abstract class DeathHole<TController> : Behaviour
    where TController : BallController<TController>
{
    /// <summary>
    /// Sealed, so the concrete holes differ only in their type argument. The collider is not
    /// examined, so whatever enters the trigger counts.
    /// </summary>
    public sealed override void OnTriggerEnter2D(Collider2D other)
    {
        // A static call on the closed base class, so the type argument alone selects the flag set.
        // A hole closed over another level's controller would leave this scene's ball unaffected.
        BallController<TController>.setIsDeadTrue();
        // Comes after the flag, so the ball is already marked dead when the tracker is called.
        // Setting the flag twice changes nothing, but each further entry makes another tracker
        // call.
        Platform.Tracker.RunEnded(won: false);
    }
}

/// <summary>An exit hole: raises its level's <c>youWin</c> when any collider enters its trigger; beside that, the win goes into the player's record.</summary>
public abstract class ExitHole<TController> : Behaviour
    where TController : BallController<TController>
{
    /// <summary>
    /// Does not look at isDead. If both flags are up, the controller runs both sequences, and the
    /// shorter wait usually replaces the scene first: 2 seconds against 6 on most rows.
    /// </summary>
    public sealed override void OnTriggerEnter2D(Collider2D other)
    {
        // Only raises the flag; the win text, the stopped ball and the wait for the next scene
        // come from the controller's Update.
        BallController<TController>.setYouWinToTrue();
        // Same order as in the death hole: flag first, then the record, here with the run counted
        // as won.
        Platform.Tracker.RunEnded(won: true);
    }
}

// One death hole and one exit hole per level. Both level-23 holes raise BallControlScript23's flags.

public sealed class DeathHoleScript : DeathHole<BallControlScript>
{
}

/// <summary>
/// Level 1's row also has winFrameSound set, so this flag makes the controller play WinFrameSound
/// on each frame of the win sequence.
/// </summary>
public sealed class ExitHoleScript : ExitHole<BallControlScript>
{
}

public sealed class DeathHoleScript2 : DeathHole<BallControlScript2>
{
}

public sealed class ExitHoleScript2 : ExitHole<BallControlScript2>
{
}

public sealed class DeathHoleScript3 : DeathHole<BallControlScript3>
{
}

public sealed class ExitHoleScript3 : ExitHole<BallControlScript3>
{
}

public sealed class DeathHoleScript4 : DeathHole<BallControlScript4>
{
}

public sealed class ExitHoleScript4 : ExitHole<BallControlScript4>
{
}

public sealed class DeathHoleScript5 : DeathHole<BallControlScript5>
{
}

public sealed class ExitHoleScript5 : ExitHole<BallControlScript5>
{
}

public sealed class DeathHoleScript6 : DeathHole<BallControlScript6>
{
}

public sealed class ExitHoleScript6 : ExitHole<BallControlScript6>
{
}

public sealed class DeathHoleScript7 : DeathHole<BallControlScript7>
{
}

public sealed class ExitHoleScript7 : ExitHole<BallControlScript7>
{
}

public sealed class DeathHoleScript8 : DeathHole<BallControlScript8>
{
}

/// <summary>
/// Level 8's win asks for an interstitial after requesting Scene09, where most rows ask for a
/// rewarded video.
/// </summary>
public sealed class ExitHoleScript8 : ExitHole<BallControlScript8>
{
}

public sealed class DeathHoleScript9 : DeathHole<BallControlScript9>
{
}

public sealed class ExitHoleScript9 : ExitHole<BallControlScript9>
{
}

public sealed class DeathHoleScript10 : DeathHole<BallControlScript10>
{
}

public sealed class ExitHoleScript10 : ExitHole<BallControlScript10>
{
}

public sealed class DeathHoleScript11 : DeathHole<BallControlScript11>
{
}

public sealed class ExitHoleScript11 : ExitHole<BallControlScript11>
{
}

/// <summary>
/// Level 12's row sets deathFrameAd, so once this flag is up a rewarded video is requested on each
/// death frame, besides the interstitial at restart.
/// </summary>
public sealed class DeathHoleScript12 : DeathHole<BallControlScript12>
{
}

public sealed class ExitHoleScript12 : ExitHole<BallControlScript12>
{
}

public sealed class DeathHoleScript13 : DeathHole<BallControlScript13>
{
}

public sealed class ExitHoleScript13 : ExitHole<BallControlScript13>
{
}

public sealed class DeathHoleScript14 : DeathHole<BallControlScript14>
{
}

public sealed class ExitHoleScript14 : ExitHole<BallControlScript14>
{
}

public sealed class DeathHoleScript15 : DeathHole<BallControlScript15>
{
}

public sealed class ExitHoleScript15 : ExitHole<BallControlScript15>
{
}

public sealed class DeathHoleScript16 : DeathHole<BallControlScript16>
{
}

public sealed class ExitHoleScript16 : ExitHole<BallControlScript16>
{
}

public sealed class DeathHoleScript17 : DeathHole<BallControlScript17>
{
}

public sealed class ExitHoleScript17 : ExitHole<BallControlScript17>
{
}

public sealed class DeathHoleScript18 : DeathHole<BallControlScript18>
{
}

public sealed class ExitHoleScript18 : ExitHole<BallControlScript18>
{
}

public sealed class DeathHoleScript19 : DeathHole<BallControlScript19>
{
}

public sealed class ExitHoleScript19 : ExitHole<BallControlScript19>
{
}

public sealed class DeathHoleScript20 : DeathHole<BallControlScript20>
{
}

public sealed class ExitHoleScript20 : ExitHole<BallControlScript20>
{
}

public sealed class DeathHoleScript21 : DeathHole<BallControlScript21>
{
}

public sealed class ExitHoleScript21 : ExitHole<BallControlScript21>
{
}

public sealed class DeathHoleScript22 : DeathHole<BallControlScript22>
{
}

public sealed class ExitHoleScript22 : ExitHole<BallControlScript22>
{
}

/// <summary>
/// Flags are kept per closed controller type, so raising these leaves the separate set of
/// BallControlScript233 as it was.
/// </summary>
public sealed class DeathHoleScript23 : DeathHole<BallControlScript23>
{
}

public sealed class ExitHoleScript23 : ExitHole<BallControlScript23>
{
}

public sealed class DeathHoleScript24 : DeathHole<BallControlScript24>
{
}

public sealed class ExitHoleScript24 : ExitHole<BallControlScript24>
{
}

public sealed class DeathHoleScript25 : DeathHole<BallControlScript25>
{
}

public sealed class ExitHoleScript25 : ExitHole<BallControlScript25>
{
}

public sealed class DeathHoleScript26 : DeathHole<BallControlScript26>
{
}

public sealed class ExitHoleScript26 : ExitHole<BallControlScript26>
{
}

public sealed class DeathHoleScript27 : DeathHole<BallControlScript27>
{
}

public sealed class ExitHoleScript27 : ExitHole<BallControlScript27>
{
}

public sealed class DeathHoleScript28 : DeathHole<BallControlScript28>
{
}

public sealed class ExitHoleScript28 : ExitHole<BallControlScript28>
{
}

public sealed class DeathHoleScript29 : DeathHole<BallControlScript29>
{
}

public sealed class ExitHoleScript29 : ExitHole<BallControlScript29>
{
}

public sealed class DeathHoleScript30 : DeathHole<BallControlScript30>
{
}

public sealed class ExitHoleScript30 : ExitHole<BallControlScript30>
{
}

public sealed class DeathHoleScript31 : DeathHole<BallControlScript31>
{
}

public sealed class ExitHoleScript31 : ExitHole<BallControlScript31>
{
}

public sealed class DeathHoleScript32 : DeathHole<BallControlScript32>
{
}

/// <summary>
/// Level 32's win waits 10 seconds instead of 6, then loads MainMenu and asks for no ad.
/// </summary>
public sealed class ExitHoleScript32 : ExitHole<BallControlScript32>
{
}
