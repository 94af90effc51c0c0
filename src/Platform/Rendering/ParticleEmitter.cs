using System.Numerics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Rendering;

/// <summary>
/// Throws particles into the engine's pool: a burst each time its object becomes active (a hit spark,
/// a landing puff, a coin pop) and/or a steady stream while it is active (a glint, embers, a glow).
/// Drawing only: the particles are not scene objects and nothing collides with them.
/// </summary>
public sealed class ParticleEmitter : Component
{
    /// <summary>Particles thrown when the object becomes active.</summary>
    public int Burst { get; set; } = 10;

    /// <summary>Particles per second while active (0: none).</summary>
    public float Rate { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Circle;
    public Color Color { get; set; } = Color.White;

    /// <summary>Colour at the end of a particle's life (its alpha fades it out).</summary>
    public Color EndColor { get; set; } = new(255, 255, 255, 0);

    /// <summary>Slowest and fastest start speed, world units per second.</summary>
    public Vector2 Speed { get; set; } = new(1, 3);

    /// <summary>Shortest and longest life in seconds.</summary>
    public Vector2 Life { get; set; } = new(0.3f, 0.6f);

    /// <summary>Size at birth and at death, world units.</summary>
    public Vector2 Size { get; set; } = new(0.15f, 0.02f);

    /// <summary>Direction in degrees (0: right, 90: up; mirrored with the object) and the cone around it.</summary>
    public float Angle { get; set; } = 90;
    public float Spread { get; set; } = 360;

    public float Gravity { get; set; }
    public float Drag { get; set; }

    /// <summary>Where particles start, in the object's frame; <see cref="Area"/> scatters them over a box around it.</summary>
    public Vector2 Offset { get; set; }
    public Vector2 Area { get; set; }

    public int SortingOrder { get; set; } = 300;

    /// <summary>
    /// Ties the emitter to the picture on its own object: once that renderer is switched off (a coin picked
    /// up) the stream stops and <see cref="HideBurst"/> particles are thrown once.
    /// </summary>
    public bool FollowRenderer { get; set; }
    public int HideBurst { get; set; } = 12;

    float _owed;
    bool _hidden;

    bool PictureHidden()
    {
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ShapeRenderer or SpriteRenderer or SpriteMesh) return !comps[i].Enabled;
        return false;
    }

    protected internal override void OnAttached()
    {
        if (GameObject.ActiveInHierarchy) Emit(Burst);
    }

    protected internal override void OnActiveChanged(bool activeInHierarchy)
    {
        if (activeInHierarchy) Emit(Burst);
    }

    protected override void OnFrame()
    {
        if (FollowRenderer && !_hidden && PictureHidden()) { _hidden = true; Emit(HideBurst); }
        if (_hidden || Rate <= 0) return;
        _owed += Rate * Time.FrameTime;
        int n = (int)_owed;
        if (n > 0) { _owed -= n; Emit(n); }
    }

    /// <summary>Throws <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || GameObject.Engine is not { } engine) return;
        var fx = engine.Effects;
        bool mirrored = Transform.IsMirrored;
        float angle = mirrored ? 180 - Angle : Angle;
        for (int i = 0; i < count; i++)
        {
            var local = Offset + new Vector2((fx.NextUnit() - 0.5f) * Area.X, (fx.NextUnit() - 0.5f) * Area.Y);
            var at = Transform.TransformPoint2D(local);
            fx.Burst(at, 1, Shape, Color, EndColor, Speed.X, Speed.Y, Life.X, Life.Y, Size.X, Size.Y, Gravity, Drag, angle, Spread, SortingOrder);
        }
    }
}
