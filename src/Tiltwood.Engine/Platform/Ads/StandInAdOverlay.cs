using Tiltwood.Engine.Text;
using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Platform.Ads;

/// <summary>
/// The full-screen placeholder a stand-in network shows instead of a real ad, plainly labelled as
/// one, in the player's language. An interstitial can be closed after a moment; a rewarded video
/// counts down, pays out, and can then be closed. Updated and clicked on the main thread only.
/// </summary>
internal sealed class StandInAdOverlay : Overlay
{
    private readonly Texts _texts;
    private readonly string _network;
    private readonly string _unit;
    private readonly float _closableAfter;
    private readonly Action? _paidOut;
    private readonly Action _closed;
    private readonly string?[] _countdown;
    private LanguageTable? _language;
    private string _title = "";
    private string _ready = "";
    private float _elapsed;
    private bool _paid;

    public StandInAdOverlay(Texts texts, string network, string unit, float closableAfter, Action? paidOut, Action closed)
    {
        _texts = texts;
        _network = network;
        _unit = unit;
        _closableAfter = closableAfter;
        _paidOut = paidOut;
        _closed = closed;
        // Countdown texts are made once per second of countdown and language, not per frame.
        _countdown = new string?[(int)MathF.Ceiling(closableAfter) + 1];
    }

    public override string Title
    {
        get
        {
            Relabel();
            return _title;
        }
    }

    public override string Body
    {
        get
        {
            Relabel();
            if (_elapsed >= _closableAfter)
            {
                return _ready;
            }
            int left = Math.Clamp((int)MathF.Ceiling(_closableAfter - _elapsed), 0, _countdown.Length - 1);
            return _countdown[left] ??= _texts.Format(_paidOut is null ? "ads.introCloseIn" : "ads.introRewardIn", _network, _unit, _texts.Number(left, 0));
        }
    }

    public override string? ActionLabel => _elapsed >= _closableAfter ? _texts["ads.close"] : null;

    public override void Update(float deltaTime)
    {
        _elapsed += deltaTime;
        if (_paidOut is not null && !_paid && _elapsed >= _closableAfter)
        {
            _paid = true;
            _paidOut();
        }
    }

    public override void Activate()
    {
        if (IsClosed || ActionLabel is null)
        {
            return;
        }
        IsClosed = true;
        _closed();
    }

    /// <summary>Takes the texts again when the language has changed since they were made.</summary>
    private void Relabel()
    {
        if (_language == _texts.Language)
        {
            return;
        }
        _language = _texts.Language;
        _title = _texts.Format("ads.title", _texts[_paidOut is null ? "ads.interstitial" : "ads.rewardedVideo"]);
        _ready = _texts.Format(_paidOut is null ? "ads.intro" : "ads.introRewardEarned", _network, _unit);
        Array.Clear(_countdown);
    }
}
