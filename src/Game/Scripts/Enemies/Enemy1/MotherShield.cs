using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// Shows that the mother enemy cannot be killed: her shield breathes softly and flares, with a shower of
/// light, on the frame her bar refills. Reads her health and changes nothing but the shield's colour.
/// </summary>
public sealed class MotherShield : Component
{
    public GameObject? shield;

    EnemyHealthScript? _health;
    ShapeRenderer? _shape;
    Color _base;
    float _last = -1, _flare, _time;

    protected override void OnCreate()
    {
        _health = GameObject.GetComponent<EnemyHealthScript>();
        _shape = shield?.GetComponent<ShapeRenderer>();
        if (_shape != null) _base = _shape.Color;
    }

    protected override void OnFrame()
    {
        if (_health is null || _shape is null) return;
        float hp = _health.healthPoint;
        // Her health script runs first: on the frame it refills her, the bar still shows what the frame found.
        float shown = _health.bar1?.FillAmount ?? hp;
        if ((_last >= 0 && hp > _last + 0.05f) || hp > shown + 0.05f)
        {
            _flare = 1;
            shield!.GetComponent<ParticleEmitter>()?.Emit(24);
        }
        _last = hp;
        _time += Time.FrameTime;
        _flare = MathF.Max(0, _flare - Time.FrameTime / 0.9f);
        // Brighter as her bar runs low (the refill is near), brightest as it refills.
        float low = 1 - Math.Clamp((hp - 0.3f) / 0.7f, 0, 1);
        float a = 0.18f + 0.06f * MathF.Sin(_time * 3f) + 0.2f * low + 0.6f * _flare;
        _shape.Color = _base with { A = (byte)(255 * Math.Clamp(a, 0, 1)) };
    }
}
