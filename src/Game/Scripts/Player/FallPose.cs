using Fivestone.Platform.Animation;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// Tells the hero's animator when he is falling (the "Falling" bool), so a jump turns from its rising pose
/// to a falling one. Only the drawn pose depends on it.
/// </summary>
public sealed class FallPose : Component
{
    /// <summary>Downward speed (units per second) from which he counts as falling.</summary>
    public float fallSpeed = 1.5f;

    Rigidbody2D? _body;
    Animator? _anim;

    protected override void OnFrame()
    {
        _body ??= GameObject.GetComponent<Rigidbody2D>();
        _anim ??= GameObject.GetComponent<Animator>();
        if (_body is null || _anim is null) return;
        _anim.SetBool("Falling", _body.Velocity.Y < -fallSpeed);
    }
}
