using Tiltwood.Engine.Audio;
using Tiltwood.Engine.Tracing;
using Tiltwood.Engine.UI;

namespace Tiltwood.Engine.Runtime;

/// <summary>
/// The presses the host queued between frames: the scene's buttons, handled before the per-frame
/// steps, and the panels' items, handled at the start of the frame, paused or not. Each press is
/// traced and clicks; one that can no longer be pressed is dropped.
/// </summary>
internal sealed class PressQueue(Trace trace, Soundscape sounds, FaultLog faults)
{
    private readonly List<Button> _buttons = [];
    private readonly List<PanelItem> _items = [];

    public void Add(Button button) => _buttons.Add(button);

    public void Add(PanelItem item) => _items.Add(item);

    public void RunItems()
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (!item.IsPressable)
            {
                continue;
            }
            trace.Write("panel.press", "item", item.Id);
            sounds.Pressed(item.Id);
            try
            {
                item.Pressed!();
            }
            catch (Exception ex)
            {
                faults.ReportPress(item.Id, ex);
            }
        }
        _items.Clear();
    }

    public void RunButtons()
    {
        for (int i = 0; i < _buttons.Count; i++)
        {
            var button = _buttons[i];
            if (button.GameObject.IsDestroyed || !button.GameObject.ActiveInHierarchy || button.Target.GameObject.IsDestroyed)
            {
                continue;
            }
            trace.Write("button.press", "object", button.GameObject.Name, "method", button.MethodName);
            sounds.Pressed(button.GameObject.Name);
            try
            {
                button.Call(button.Target);
            }
            catch (Exception ex)
            {
                faults.Report(button.Target, button.MethodName, ex);
            }
        }
        _buttons.Clear();
    }

    /// <summary>Forgets the buttons pressed on a scene that is going.</summary>
    public void DropButtons() => _buttons.Clear();
}
