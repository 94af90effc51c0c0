using System.Numerics;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// Keeps the view on the hero with a lead in the direction he faces. On a turn the lead swings across
/// at 12 units per second instead of jumping. The height is fixed by the scene (see <see cref="offset"/>).
/// </summary>
public sealed class FollowTarget : Component
{
    const float LeadSpeed = 12f;

    public GameObject? target;

    /// <summary>x: size of the lead; y: the view's height, added to the target's depth (z), not to its height.</summary>
    public Vector2 offset;

    Vector2 pPoint;
#pragma warning disable CS0414 // kept for a smoothed follow; the lead does not use it
    Vector2 velocity = Vector2.Zero;
#pragma warning restore CS0414
    public float a;
    public float b;

    protected override void OnFrame()
    {
        // A destroyed hero freezes the view where it is.
        if (Ref.IsGone(target)) return;
        var m = target!.GetComponent<MovementScript>()
            ?? throw new ConfigurationException($"FollowTarget.target '{target.Path}' has no MovementScript");
        float step = LeadSpeed * Time.FrameTime;
        if (m.rightWay)
        {
            a = offset.X;
            if (b < a) b += step;
            else b = a;
        }
        else
        {
            a = -offset.X;
            if (b > a) b -= step;
            else b = a;
        }
        pPoint = new Vector2(b, offset.Y);
        var t = target.Transform.Position;
        Transform.Position = new Vector3(t.X + pPoint.X, t.Z + pPoint.Y, 0f);
    }
}
