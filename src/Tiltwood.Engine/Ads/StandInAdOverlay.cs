using System.Globalization;
using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Ads;

/// <summary>
/// The full-screen placeholder a stand-in network shows instead of a real ad, plainly labelled as
/// one. An interstitial can be closed after a moment; a rewarded video counts down, pays out, and
/// can then be closed. Updated and clicked on the main thread only.
/// </summary>
internal sealed class StandInAdOverlay : Overlay
{
    private readonly float _closableAfter;
    private readonly Action? _paidOut;
    private readonly Action _closed;
    private readonly string _intro;
    private readonly string _ready;
    private readonly string?[] _countdown;
    private float _elapsed;
    private bool _paid;

    public StandInAdOverlay(string network, string kind, string unit, float closableAfter, Action? paidOut, Action closed)
    {
        _closableAfter = closableAfter;
        _paidOut = paidOut;
        _closed = closed;
        Title = $"{kind} (stand-in ad)";
        _intro = $"A placeholder from the {network}'s stand-in: no real ad is shown here.\nAd unit: {unit}";
        _ready = paidOut is null ? _intro : _intro + "\nReward earned.";
        // Countdown texts are made once per second of countdown, not per frame.
        _countdown = new string?[(int)MathF.Ceiling(closableAfter) + 1];
    }

    public override string Title { get; }

    public override string Body
    {
        get
        {
            if (_elapsed >= _closableAfter)
            {
                return _ready;
            }
            int left = Math.Clamp((int)MathF.Ceiling(_closableAfter - _elapsed), 0, _countdown.Length - 1);
            return _countdown[left] ??= string.Create(CultureInfo.InvariantCulture, $"{_intro}\n{(_paidOut is null ? "You can close it" : "Reward")} in {left} s");
        }
    }

    public override string? ActionLabel => _elapsed >= _closableAfter ? "Close" : null;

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
}
