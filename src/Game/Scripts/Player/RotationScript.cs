using System.Numerics;
using Fivestone.Platform.Mathx;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// Turns its object by <see cref="angle"/> every rendered frame, about its own axes. The step ignores
/// frame time, so it follows the frame rate and keeps turning while the game is paused.
/// </summary>
public class RotationScript : Component
{
    /// <summary>Euler angles in degrees added to the object's rotation every frame.</summary>
    public Vector3 angle;

    protected override void OnFrame()
    {
        // A zero turn must leave the stored angles exactly as written (no re-normalising).
        if (angle == Vector3.Zero) return;
        // Turn after the current rotation, in the object's own frame: a mirrored prop spins mirrored.
        Transform.LocalRotation = Transform.LocalRotation * Euler.ToQuaternion(angle);
    }
}
