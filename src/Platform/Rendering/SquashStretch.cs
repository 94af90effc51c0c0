using System.Numerics;
using Fivestone.Platform.Physics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Rendering;

/// <summary>
/// Gives a jumping figure weight in its drawing: it stretches while it rises or falls fast, squashes
/// for a moment when it lands, and kicks up dust on landing and on turning round. Reads its body's
/// velocity and facing; changes neither (the drawing is scaled, the objects are not).
/// </summary>
public sealed class SquashStretch : Component
{
    /// <summary>The point the drawing is scaled about (the feet), in the object's frame.</summary>
    public Vector2 Pivot { get; set; } = new(0, -1.5f);

    /// <summary>Height gained at full speed (0.1: a tenth taller, and a little narrower).</summary>
    public float Stretch { get; set; } = 0.1f;

    /// <summary>Height lost on a hard landing.</summary>
    public float Squash { get; set; } = 0.16f;

    /// <summary>Vertical speed (units per second) counted as full speed.</summary>
    public float FullSpeed { get; set; } = 12f;

    public bool DustOnLand { get; set; } = true;
    public bool DustOnTurn { get; set; } = true;
    public Color DustColor { get; set; } = new(214, 200, 170, 200);

    Rigidbody2D? _body;
    float _lastVy, _squashLeft;
    bool _wasMirrored, _started;
    const float SquashSeconds = 0.16f;

    /// <summary>The drawing's scale this frame (x, y) about <see cref="Pivot"/>.</summary>
    public Vector2 Scale { get; private set; } = Vector2.One;

    /// <summary>The pivot in world space.</summary>
    public Vector2 WorldPivot => Transform.TransformPoint2D(Pivot);

    protected internal override void OnAttached() => GameObject.Engine?.Effects.Track(this);

    protected internal override void OnRemoved() => GameObject.Engine?.Effects.Untrack(this);

    protected override void OnFrame()
    {
        _body ??= GameObject.GetComponent<Rigidbody2D>();
        float vy = _body?.Velocity.Y ?? 0;
        var fx = Engine.Effects;
        bool mirrored = Transform.IsMirrored;
        if (!_started) { _started = true; _wasMirrored = mirrored; _lastVy = vy; }
        if (_lastVy < -4f && vy > -0.5f)
        {
            _squashLeft = SquashSeconds * Math.Clamp(-_lastVy / FullSpeed, 0.5f, 1.2f);
            if (DustOnLand) Dust(fx, 10, 0);
        }
        if (mirrored != _wasMirrored && MathF.Abs(vy) < 0.5f && DustOnTurn) Dust(fx, 5, mirrored ? 1 : -1);
        _wasMirrored = mirrored;
        _lastVy = vy;

        float s = 0;
        if (MathF.Abs(vy) > 0.5f) s = Math.Clamp(MathF.Abs(vy) / FullSpeed, 0, 1) * Stretch;
        if (_squashLeft > 0)
        {
            _squashLeft -= Time.FrameTime;
            float k = Math.Clamp(_squashLeft / SquashSeconds, 0, 1);
            s = -Squash * MathF.Sin(k * MathF.PI * 0.5f);
        }
        Scale = new Vector2(1 - s * 0.6f, 1 + s);
    }

    void Dust(Effects fx, int count, int side)
    {
        var feet = WorldPivot;
        float angle = side == 0 ? 90 : (side > 0 ? 20 : 160);
        float spread = side == 0 ? 150 : 60;
        for (int i = 0; i < count; i++)
        {
            float dir = side == 0 ? (i % 2 == 0 ? 15 : 165) : angle;
            fx.Burst(feet + new Vector2((fx.NextUnit() - 0.5f) * 0.6f, 0.05f), 1, ParticleShape.Circle, DustColor, DustColor.WithAlpha(0),
                1.2f, 3.2f, 0.3f, 0.55f, 0.22f, 0.5f, -0.5f, 3f, side == 0 ? dir : angle, side == 0 ? 40 : spread, 290);
        }
    }
}
