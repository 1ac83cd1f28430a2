namespace Tiltwood.Engine.Physics;

/// <summary>Two solid bodies that started touching in a physics step, and how fast they met.</summary>
/// <param name="A">One body.</param>
/// <param name="B">The other body.</param>
/// <param name="Speed">Their speed towards each other along the contact normal, in board units a second, at the moment of contact.</param>
public readonly record struct Impact(Rigidbody2D A, Rigidbody2D B, float Speed);
