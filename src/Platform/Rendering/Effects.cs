using System.Numerics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Rendering;

/// <summary>
/// Feedback that is drawing only: screen shake, hit-stop (a held pose) on the hitter's and the target's
/// drawing, white flashes and particles. All of it runs on the drawing clock that the renderer passes to
/// <see cref="Advance"/>; game time, physics and every rule's timing are untouched.
/// </summary>
public sealed class Effects
{
    /// <summary>The Options switch for screen shake (process-wide; on by default).</summary>
    public static bool ScreenShakeEnabled { get; set; } = true;

    public ParticlePool Particles { get; } = new(1024);

    readonly Random _random = new(7);
    float _trauma, _shakeTime;

    // Life: the incarnation of the renderer's object when it was held (a reused copy is not held).
    struct Held { public Component C; public Transform Root; public Vector2 O, AX, AY, RootO; public float Until; public int Life; }
    readonly List<Held> _held = new(256);
    readonly Dictionary<Component, int> _heldIndex = new(256);
    // Roots by the life they had: a destroyed root taken up again as a new copy is not flashed or faded.
    readonly List<(ObjRef Root, float Until, float Length)> _flashes = new(16);
    readonly List<Component> _scratch = new(128);
    float _clock;

    readonly List<SquashStretch> _squashers = new(8);

    internal void Track(SquashStretch s) { if (!_squashers.Contains(s)) _squashers.Add(s); }
    internal void Untrack(SquashStretch s) => _squashers.Remove(s);

    /// <summary>The squash or stretch that applies to a renderer under <paramref name="t"/>, if any.</summary>
    public bool TryPoseScale(Transform t, out Vector2 pivot, out Vector2 scale)
    {
        for (int i = 0; i < _squashers.Count; i++)
        {
            var sq = _squashers[i];
            if (sq.Scale == Vector2.One || !sq.Enabled) continue;
            for (var p = t; p != null; p = p.Parent)
                if (p == sq.Transform) { pivot = sq.WorldPivot; scale = sq.Scale; return true; }
        }
        pivot = scale = default;
        return false;
    }

    /// <summary>Seconds on the drawing clock.</summary>
    public float Clock => _clock;

    public void Shake(float weight) => _trauma = MathF.Min(1f, _trauma + MathF.Max(0, weight));

    /// <summary>The current shake as a world-space offset of the view (zero when switched off).</summary>
    public Vector2 ShakeOffset(float viewHeight)
    {
        if (!ScreenShakeEnabled || _trauma <= 0) return Vector2.Zero;
        float a = _trauma * _trauma * viewHeight * 0.018f;
        return new Vector2(MathF.Sin(_shakeTime * 71f) + 0.5f * MathF.Sin(_shakeTime * 133f), MathF.Cos(_shakeTime * 83f) + 0.5f * MathF.Sin(_shakeTime * 117f)) * a;
    }

    public float Trauma => _trauma;

    /// <summary>Holds the drawn pose of everything under <paramref name="root"/> for <paramref name="seconds"/>; it keeps moving with its root.</summary>
    public void Freeze(GameObject root, float seconds)
    {
        if (root.IsDestroyed || seconds <= 0) return;
        if (_held.Count > 512) Sweep(removedOnly: true);
        _scratch.Clear();
        root.GetComponentsInChildren(_scratch);
        var rootO = root.Transform.World2D.Origin;
        for (int i = 0; i < _scratch.Count; i++)
        {
            var c = _scratch[i];
            if (c is not (ShapeRenderer or SpriteRenderer or SpriteMesh)) continue;
            var (o, ax, ay) = c.Transform.World2D;
            var h = new Held { C = c, Root = root.Transform, O = o, AX = ax, AY = ay, RootO = rootO, Until = _clock + seconds, Life = c.GameObject.Incarnation };
            if (_heldIndex.TryGetValue(c, out int k)) _held[k] = h;
            else { _heldIndex[c] = _held.Count; _held.Add(h); }
        }
    }

    /// <summary>The held placement of a renderer, if its pose is frozen.</summary>
    public bool TryHeld(Component c, out Vector2 origin, out Vector2 axisX, out Vector2 axisY)
    {
        if (_held.Count > 0 && _heldIndex.TryGetValue(c, out int k) && _held[k].Life == c.GameObject.Incarnation)
        {
            var h = _held[k];
            var rootNow = h.Root.World2D.Origin;
            origin = h.O + (rootNow - h.RootO);
            axisX = h.AX; axisY = h.AY;
            return true;
        }
        origin = axisX = axisY = default;
        return false;
    }

    public void Flash(GameObject root, float seconds)
    {
        for (int i = _flashes.Count - 1; i >= 0; i--) if (_flashes[i].Root.IsGone) _flashes.RemoveAt(i);
        for (int i = 0; i < _flashes.Count; i++)
            if (_flashes[i].Root.Is(root)) { _flashes[i] = (root, _clock + seconds, seconds); return; }
        _flashes.Add((root, _clock + seconds, seconds));
    }

    /// <summary>How white a renderer is drawn now (0: its own colour), from flashes on it or an ancestor.</summary>
    public float FlashOf(Transform t)
    {
        if (_flashes.Count == 0) return 0;
        float best = 0;
        for (var p = t; p != null; p = p.Parent)
            for (int i = 0; i < _flashes.Count; i++)
                if (_flashes[i].Root.Is(p.GameObject))
                    best = MathF.Max(best, Math.Clamp((_flashes[i].Until - _clock) / _flashes[i].Length, 0, 1));
        return best;
    }

    readonly List<(ObjRef Root, float Start, float Length)> _fades = new(16);

    /// <summary>Fades everything under <paramref name="root"/> out over <paramref name="seconds"/>, starting after <paramref name="delay"/>; it stays faded until removed.</summary>
    public void FadeOut(GameObject root, float delay, float seconds)
    {
        // Without a renderer (headless) the clock never runs: drop what is gone here, so the lists stay small.
        for (int i = _fades.Count - 1; i >= 0; i--) if (_fades[i].Root.IsGone) _fades.RemoveAt(i);
        for (int i = 0; i < _fades.Count; i++) if (_fades[i].Root.Is(root)) return;
        _fades.Add((root, _clock + delay, MathF.Max(0.01f, seconds)));
    }

    /// <summary>The opacity a renderer under <paramref name="t"/> keeps (1: untouched).</summary>
    public float OpacityOf(Transform t)
    {
        if (_fades.Count == 0) return 1;
        float o = 1;
        for (var p = t; p != null; p = p.Parent)
            for (int i = 0; i < _fades.Count; i++)
                if (_fades[i].Root.Is(p.GameObject))
                    o = MathF.Min(o, 1 - Math.Clamp((_clock - _fades[i].Start) / _fades[i].Length, 0, 1));
        return o;
    }

    /// <summary>
    /// A blow lands: the screen shakes by its weight, both figures hold their pose briefly, the target
    /// flashes white and sparks fly at <paramref name="at"/>.
    /// </summary>
    public void Hit(GameObject target, GameObject? hitter, Vector2 at, float weight)
    {
        weight = Math.Clamp(weight, 0.05f, 1.5f);
        Shake(0.25f + weight * 0.5f);
        float hold = 0.05f + weight * 0.08f;
        Freeze(target, hold);
        if (hitter != null) Freeze(hitter, hold);
        Flash(target, 0.12f);
        Burst(at, 10 + (int)(weight * 14), ParticleShape.Spark, new Color(255, 250, 220), new Color(255, 150, 40, 0), 7f, 15f, 0.18f, 0.4f, 0.24f, 0.06f, 9f, 2f, 0, 360, 300);
        Burst(at, 1, ParticleShape.Ring, new Color(255, 255, 255, 230), new Color(255, 230, 160, 0), 0, 0, 0.18f, 0.18f, 0.3f, 2.2f + weight, 0, 0, 0, 0, 300);
    }

    /// <summary>Emits <paramref name="count"/> particles from one point in a cone (degrees) around <paramref name="angle"/>.</summary>
    public void Burst(Vector2 at, int count, ParticleShape shape, Color c0, Color c1, float speedMin, float speedMax, float lifeMin, float lifeMax,
        float size0, float size1, float gravity, float drag, float angle, float spread, int order)
    {
        for (int i = 0; i < count; i++)
        {
            float a = (angle + (float)(_random.NextDouble() - 0.5) * spread) * MathF.PI / 180f;
            float s = speedMin + (speedMax - speedMin) * (float)_random.NextDouble();
            Particles.Emit(new Particle
            {
                Position = at, Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * s,
                Life = lifeMin + (lifeMax - lifeMin) * (float)_random.NextDouble(),
                Size0 = size0, Size1 = size1, Gravity = gravity, Drag = drag, Color0 = c0, Color1 = c1, Shape = shape, Order = order,
            });
        }
    }

    internal float NextUnit() => (float)_random.NextDouble();

    /// <summary>Moves the drawing clock on: shake decays, holds and flashes run out, particles move.</summary>
    public void Advance(float dt)
    {
        dt = Math.Clamp(dt, 0, 0.1f);
        _clock += dt;
        _shakeTime += dt;
        _trauma = MathF.Max(0, _trauma - dt * 2.2f);
        if (_held.Count > 0) Sweep(removedOnly: false);
        for (int i = _fades.Count - 1; i >= 0; i--)
            if (_fades[i].Root.IsGone) _fades.RemoveAt(i);
        for (int i = _flashes.Count - 1; i >= 0; i--)
            if (_flashes[i].Until <= _clock || _flashes[i].Root.IsGone) _flashes.RemoveAt(i);
        Particles.Advance(dt);
    }

    void Sweep(bool removedOnly)
    {
        bool Done(in Held h) => h.C.Removed || h.C.GameObject.Incarnation != h.Life || (!removedOnly && h.Until <= _clock);
        bool any = false;
        for (int i = 0; i < _held.Count; i++) if (Done(_held[i])) { any = true; break; }
        if (!any) return;
        for (int i = _held.Count - 1; i >= 0; i--)
            if (Done(_held[i]))
            {
                int last = _held.Count - 1;
                _heldIndex.Remove(_held[i].C);
                if (i != last) { _held[i] = _held[last]; _heldIndex[_held[i].C] = i; }
                _held.RemoveAt(last);
            }
    }

    /// <summary>A new scene: nothing of the old one is held, flashed or flying.</summary>
    public void Reset()
    {
        _held.Clear(); _heldIndex.Clear(); _flashes.Clear(); _fades.Clear();
        Particles.Clear();
        _trauma = 0;
    }
}
