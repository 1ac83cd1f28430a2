namespace Tiltwood.Game.Obstacles;

/// <summary>Patrols along world x between -6 and 6 at 1.5 units per second, keeping the object at z = 0.</summary>
public sealed class MoveLeftRight : Behaviour
{
    private const float Right = 6.0f;
    private const float Left = -6.0f;

    private float moveSpeed;
    private bool moveRight;

    public override void Start()
    {
        moveRight = true;
        moveSpeed = 1.5f;
    }

    public override void Update()
    {
        var p = Transform.Position;
        // Strict tests: exactly on a bound the direction stays; the turning frame already moves back.
        if (p.X > Right)
        {
            moveRight = false;
        }
        else if (p.X < Left)
        {
            moveRight = true;
        }
        float dt = DeltaTime;
        float x = moveRight ? p.X + (moveSpeed * dt) : p.X - (moveSpeed * dt);
        Transform.Position = new Vector3(x, p.Y, 0f);
    }
}
