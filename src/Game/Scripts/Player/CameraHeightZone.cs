using System.Runtime.CompilerServices;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// A trigger area that lifts the level's view while the hero is inside it: the camera's
/// <see cref="FollowTarget.offset"/> height eases towards <see cref="height"/>, and back to where it was
/// once he leaves. Only the view moves; nothing in play reads the camera, so a level without a zone
/// looks and plays exactly as before.
/// </summary>
public sealed class CameraHeightZone : Component, ITriggerListener
{
    /// <summary>The view that is lifted.</summary>
    public FollowTarget? view;

    /// <summary>The view's height while the hero is inside.</summary>
    public float height;

    /// <summary>How quickly the height closes in (per second; about two thirds of the way in 1/ease s).</summary>
    public float ease = 2.5f;

    // The zone that last took a view: a zone the hero has left gives the view back to the
    // one he walked into next instead of pulling it home against it.
    static readonly ConditionalWeakTable<FollowTarget, CameraHeightZone> Holder = new();

    int inside;      // the hero has two colliders; he is inside while any of them is
    bool returning;
    float home;      // the view's own height, restored after the hero leaves

    public bool HeroInside => inside > 0;

    void ITriggerListener.OnTriggerEnter(Collider2D other)
    {
        if (other.GameObject.Tag != Tags.Player || view is null) return;
        if (inside++ > 0) return;
        if (Holder.TryGetValue(view, out var was) && was != this && (was.HeroInside || was.returning))
        {
            home = was.home;
            was.returning = false;
        }
        else if (!returning)
        {
            home = view.offset.Y;
        }
        returning = false;
        Holder.AddOrUpdate(view, this);
    }

    void ITriggerListener.OnTriggerExit(Collider2D other)
    {
        if (other.GameObject.Tag != Tags.Player || inside == 0) return;
        if (--inside == 0) returning = true;
    }

    protected override void OnFrame()
    {
        if (view is null || Ref.IsGone(view)) return;
        if (!HeroInside && !returning) return;
        // Zones side by side overlap under the hero for a moment: only the one he entered last moves the view.
        if (!Holder.TryGetValue(view, out var holder) || holder != this) { returning = false; return; }
        float aim = HeroInside ? height : home;
        float y = view.offset.Y;
        float k = 1f - MathF.Exp(-ease * Time.FrameTime);
        y += (aim - y) * k;
        if (MathF.Abs(aim - y) < 0.01f)
        {
            y = aim;
            if (!HeroInside) returning = false;
        }
        view.offset.Y = y;
    }
}
