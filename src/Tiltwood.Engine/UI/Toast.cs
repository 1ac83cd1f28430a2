namespace Tiltwood.Engine.UI;

/// <summary>A short message at the bottom of the screen that goes away by itself, paused or not.</summary>
public sealed class Toast
{
    /// <summary>Seconds a message stays.</summary>
    public const double ShownSeconds = 3.5;

    /// <summary>The message shown now, or null.</summary>
    public string? Message { get; private set; }

    /// <summary>Seconds the message has left.</summary>
    public double Remaining { get; private set; }

    /// <summary>Shows a message, replacing the one shown.</summary>
    public void Show(string message)
    {
        Message = message;
        Remaining = ShownSeconds;
    }

    internal void Update(float deltaTime)
    {
        if (Message is null)
        {
            return;
        }
        Remaining -= deltaTime;
        if (Remaining <= 0)
        {
            Message = null;
        }
    }
}
