namespace Tiltwood.Game.Obstacles;

/// <summary>
/// Patrols between world y = -3 and 3 at 3 units per second. It moves along its own up axis, so
/// a turned object moves along its turned axis while the bounds stay tests on world y.
/// </summary>
public sealed class MoveUpDown : Behaviour
{
    private int direction = 1;
    private readonly int top = 3;
    private readonly int bottom = -3;
    private readonly float speed = 3.0f;

    public override void Update()
    {
        if (Transform.Position.Y >= top)
        {
            direction = -1;
        }
        if (Transform.Position.Y <= bottom)
        {
            direction = 1;
        }
        Transform.Translate(new Vector3(0f, DeltaTime * (speed * direction), 0f));
    }
}
