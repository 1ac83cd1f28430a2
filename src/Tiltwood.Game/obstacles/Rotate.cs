namespace Tiltwood.Game.Obstacles;

/// <summary>
/// Spins about z. The angle is read back from the object each frame, so a turn given by anything
/// else is carried on from; any tilt about x or y is dropped from the first frame.
/// </summary>
public sealed class Rotate : Behaviour
{
    public float degreesPerSec = 360f;

    public override void Start()
    {
    }

    public override void Update()
    {
        float inc = degreesPerSec * DeltaTime;
        float z = RotationMath.ToEuler(Transform.LocalRotation).Z;
        Transform.LocalRotation = RotationMath.FromEuler(new Vector3(0f, 0f, z + inc));
    }
}
