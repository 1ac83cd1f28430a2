namespace Tiltwood.Engine.Platform.Ads;

/// <summary>
/// What tells the primary network's two full-screen ad kinds apart, as data: their name in the
/// trace and the log, whether watching pays out (which also picks the placeholder's heading), and the events an
/// opening raises. The load, fill, show and event flow they share is <see cref="StandInFullScreenAd"/>.
/// </summary>
/// <param name="Trace">The prefix of the kind's trace events, e.g. "ads.interstitial".</param>
/// <param name="Described">How log lines name an ad of the kind; {0} is its ad unit.</param>
/// <param name="Rewarded">Whether watching it to the end pays out.</param>
/// <param name="OpeningEvents">The events an opening raises, in order.</param>
internal sealed record FullScreenAdKind(string Trace, string Described, bool Rewarded, string[] OpeningEvents)
{
    public static readonly FullScreenAdKind Interstitial = new("ads.interstitial", "interstitial {0}", Rewarded: false, ["opening"]);

    public static readonly FullScreenAdKind RewardedVideo = new("ads.rewarded", "the rewarded video", Rewarded: true, ["opening", "started"]);

    public string Load { get; } = Trace + ".load";

    public string IsLoaded { get; } = Trace + ".isLoaded";

    public string Show { get; } = Trace + ".show";

    public string Event { get; } = Trace + ".event";
}
