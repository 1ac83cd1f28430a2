namespace Tiltwood.Game.Navigation;

/// <summary>The quit button; also quits when the back key is held at the moment its scene starts.</summary>
public sealed class Exit : Behaviour
{
    private const string BackKey = "escape";

    public override void Start()
    {
        // Looked at once only: pressing the key later in the scene does not quit.
        if (DeviceInput.IsKeyHeld(BackKey))
        {
            App.QuitApplication();
        }
    }

    public void Quit() => App.QuitApplication();
}
