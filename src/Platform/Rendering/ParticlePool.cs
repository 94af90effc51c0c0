using System.Numerics;

namespace Fivestone.Platform.Rendering;

public enum ParticleShape { Square, Spark, Circle, Ring }

/// <summary>One particle's state; the pool keeps them in a fixed array.</summary>
public struct Particle
{
    public Vector2 Position, Velocity;
    public float Age, Life, Size0, Size1, Gravity, Drag;
    public Color Color0, Color1;
    public ParticleShape Shape;
    public int Order;

    public readonly bool Alive => Age < Life;
    public readonly float T => Life > 0 ? Age / Life : 1;
    public readonly float Size => Size0 + (Size1 - Size0) * T;
}

/// <summary>
/// A fixed pool of particles, advanced on the drawing clock (never game time, so nothing a rule times can
/// change). Full pool: the oldest slot is reused. Emitting and advancing allocate nothing.
/// </summary>
public sealed class ParticlePool
{
    readonly Particle[] _items;
    int _next;

    public ParticlePool(int capacity = 1024) => _items = new Particle[capacity];

    public int Capacity => _items.Length;

    /// <summary>The particles; a slot is in use while <see cref="Particle.Alive"/>.</summary>
    public ReadOnlySpan<Particle> Items => _items;

    public int LiveCount
    {
        get
        {
            int n = 0;
            foreach (ref readonly var p in _items.AsSpan()) if (p.Alive) n++;
            return n;
        }
    }

    public void Emit(in Particle p)
    {
        // Look a little way ahead for a free slot; otherwise overwrite the next one in turn.
        for (int i = 0; i < 8; i++)
        {
            int k = (_next + i) % _items.Length;
            if (!_items[k].Alive) { _items[k] = p; _next = (k + 1) % _items.Length; return; }
        }
        _items[_next] = p;
        _next = (_next + 1) % _items.Length;
    }

    public void Advance(float dt)
    {
        if (dt <= 0) return;
        var span = _items.AsSpan();
        for (int i = 0; i < span.Length; i++)
        {
            ref var p = ref span[i];
            if (!p.Alive) continue;
            p.Age += dt;
            p.Velocity.Y -= p.Gravity * dt;
            if (p.Drag > 0) p.Velocity *= MathF.Max(0, 1 - p.Drag * dt);
            p.Position += p.Velocity * dt;
        }
    }

    public void Clear() => Array.Clear(_items);
}
