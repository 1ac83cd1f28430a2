using System.Numerics;

namespace Tiltwood.Engine.Hosting;

/// <summary>What the player does in one frame, as a host's devices or script report it.</summary>
/// <param name="Tilt">The device tilt in g, x right and y up, each -1 to 1.</param>
/// <param name="Escape">Whether the back key (Escape, a gamepad's Back) counts as held this frame.</param>
/// <param name="Pause">Whether the pause key (a gamepad's Start) is held this frame.</param>
public readonly record struct FrameInput(Vector2 Tilt, bool Escape, bool Pause);
