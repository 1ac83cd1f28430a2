namespace Tiltwood.Game.LevelPlay;

// The 33 ball controller types. A scene picks its level by the type it attaches to its ball;
// each type's values are its row of LevelTable, and its behaviour is BallController's.

/// <summary>Level 1: plays its fanfare <c>audioEngine</c> on every win frame and has no <c>winSound</c>.</summary>
public sealed class BallControlScript : BallController<BallControlScript>
{
    // Nothing reads it; the start step stores it.
    private IRewardBasedVideoAd? rewardBasedVideo;

    // The fanfare clip's name, as the scene gives it; nothing plays it by name.
    public string mySound = "";

    public AudioSource audioEngine = null!;

    // Nothing reads or writes it.
    public bool publishingApp;

    internal IRewardBasedVideoAd? RewardBasedVideo => rewardBasedVideo;

    protected override AudioSource? WinFrameSound => audioEngine;

    protected override void KeepRewardedVideo(IRewardBasedVideoAd video) => rewardBasedVideo = video;
}

public sealed class BallControlScript2 : BallControllerWithWinSound<BallControlScript2>
{
    // Nothing reads or writes it.
    public bool publishingApp;
}

public sealed class BallControlScript3 : BallControllerWithWinSound<BallControlScript3>
{
    // Nothing reads or writes it.
    public bool publishingApp;
}

public sealed class BallControlScript4 : BallControllerWithRewardedVideo<BallControlScript4>
{
    // Nothing reads or writes it.
    public bool publishingApp;
}

public sealed class BallControlScript5 : BallControllerWithWinSound<BallControlScript5>
{
    // Nothing reads or writes it.
    public bool publishingApp;
}

public sealed class BallControlScript6 : BallControllerWithRewardedVideo<BallControlScript6>
{
}

public sealed class BallControlScript7 : BallControllerWithRewardedVideo<BallControlScript7>
{
}

public sealed class BallControlScript8 : BallControllerWithRewardedVideo<BallControlScript8>
{
}

public sealed class BallControlScript9 : BallControllerWithWinSound<BallControlScript9>
{
}

public sealed class BallControlScript10 : BallControllerWithWinSound<BallControlScript10>
{
}

public sealed class BallControlScript11 : BallControllerWithWinSound<BallControlScript11>
{
}

public sealed class BallControlScript12 : BallControllerWithWinSound<BallControlScript12>
{
}

public sealed class BallControlScript13 : BallControllerWithWinSound<BallControlScript13>
{
}

public sealed class BallControlScript14 : BallControllerWithWinSound<BallControlScript14>
{
}

public sealed class BallControlScript15 : BallControllerWithWinSound<BallControlScript15>
{
}

public sealed class BallControlScript16 : BallControllerWithWinSound<BallControlScript16>
{
}

public sealed class BallControlScript17 : BallControllerWithWinSound<BallControlScript17>
{
}

public sealed class BallControlScript18 : BallControllerWithWinSound<BallControlScript18>
{
}

public sealed class BallControlScript19 : BallControllerWithRewardedVideo<BallControlScript19>
{
}

public sealed class BallControlScript20 : BallControllerWithWinSound<BallControlScript20>
{
}

public sealed class BallControlScript21 : BallControllerWithRewardedVideo<BallControlScript21>
{
}

public sealed class BallControlScript22 : BallControllerWithWinSound<BallControlScript22>
{
}

public sealed class BallControlScript23 : BallControllerWithRewardedVideo<BallControlScript23>
{
}

public sealed class BallControlScript24 : BallControllerWithWinSound<BallControlScript24>
{
}

public sealed class BallControlScript25 : BallControllerWithWinSound<BallControlScript25>
{
}

public sealed class BallControlScript26 : BallControllerWithWinSound<BallControlScript26>
{
}

public sealed class BallControlScript27 : BallControllerWithWinSound<BallControlScript27>
{
}

public sealed class BallControlScript28 : BallControllerWithWinSound<BallControlScript28>
{
}

public sealed class BallControlScript29 : BallControllerWithWinSound<BallControlScript29>
{
}

public sealed class BallControlScript30 : BallControllerWithWinSound<BallControlScript30>
{
}

public sealed class BallControlScript31 : BallControllerWithWinSound<BallControlScript31>
{
}

public sealed class BallControlScript32 : BallControllerWithWinSound<BallControlScript32>
{
}

/// <summary>The second controller of level 23; no hole raises its flags.</summary>

public sealed class BallControlScript233 : BallControllerWithRewardedVideo<BallControlScript233>
{
}
