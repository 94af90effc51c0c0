using System.Numerics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Platform.Animation;

/// <summary>A clip's tracks resolved against one animator's object tree.</summary>
internal sealed class ClipBinding
{
    readonly AnimationTrack[] _tracks;
    readonly GameObject?[] _targets;
    readonly Component[][] _parts;
    readonly float[] _base;
    readonly float[] _baseY;
    readonly float[] _snap;
    readonly float[] _snapY;
    readonly Color[] _snapColor;

    public ClipBinding(Animator owner, AnimationClip clip)
    {
        _tracks = clip.TrackArray;
        int n = _tracks.Length;
        _targets = new GameObject?[n];
        _parts = new Component[n][];
        _base = new float[n];
        _baseY = new float[n];
        _snap = new float[n];
        _snapY = new float[n];
        _snapColor = new Color[n];
        var list = new List<Component>();
        for (int i = 0; i < n; i++)
        {
            var tr = _tracks[i];
            var target = tr.Path.Length == 0 ? owner.GameObject : owner.GameObject.Find(tr.Path);
            _targets[i] = target;
            _parts[i] = [];
            if (target is null) { Missing ??= $"track path '{tr.Path}' names no object under '{owner.GameObject.Name}'"; continue; }
            list.Clear();
            if (tr.Property is AnimatedProperty.Color or AnimatedProperty.Alpha) CollectColored(target, list);
            else if (tr.Property == AnimatedProperty.Sprite) CollectSprited(target, list);
            _parts[i] = list.ToArray();
            if (tr.Relative)
            {
                _base[i] = owner.BaseOf(target, tr.Property == AnimatedProperty.Scale ? AnimatedProperty.ScaleX : tr.Property);
                if (tr.Property == AnimatedProperty.Scale) _baseY[i] = owner.BaseOf(target, AnimatedProperty.ScaleY);
            }
        }
    }

    /// <summary>The first unresolved path, reported once by the animator.</summary>
    public string? Missing { get; }

    public bool StillValid()
    {
        for (int i = 0; i < _targets.Length; i++)
            if (_targets[i] is { IsDestroyed: true }) return false;
        return true;
    }

    public static void CollectColored(GameObject o, List<Component> into)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ShapeRenderer or SpriteRenderer or SpriteMesh or Image or Label or FillImage or Button) into.Add(comps[i]);
    }

    public static void CollectSprited(GameObject o, List<Component> into)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is SpriteRenderer or SpriteMesh or Image or Button or FillImage) into.Add(comps[i]);
    }

    /// <summary>Records the current pose of every blended track, the start of a cross-fade.</summary>
    public void Snapshot()
    {
        for (int i = 0; i < _tracks.Length; i++)
        {
            var o = _targets[i];
            if (o is null) continue;
            var tr = o.Transform;
            switch (_tracks[i].Property)
            {
                case AnimatedProperty.PositionX: _snap[i] = tr.LocalPosition.X; break;
                case AnimatedProperty.PositionY: _snap[i] = tr.LocalPosition.Y; break;
                case AnimatedProperty.Rotation: _snap[i] = tr.LocalEulerAngles.Z; break;
                case AnimatedProperty.ScaleX: _snap[i] = tr.LocalScale.X; break;
                case AnimatedProperty.Scale: _snap[i] = tr.LocalScale.X; _snapY[i] = tr.LocalScale.Y; break;
                case AnimatedProperty.ScaleY: _snap[i] = tr.LocalScale.Y; break;
                case AnimatedProperty.Color:
                    if (_parts[i].Length > 0) _snapColor[i] = GetColor(_parts[i][0]);
                    break;
                case AnimatedProperty.Alpha:
                    if (_parts[i].Length > 0) _snap[i] = GetColor(_parts[i][0]).A / 255f;
                    break;
            }
        }
    }

    public void Apply(float t, float w)
    {
        for (int i = 0; i < _tracks.Length; i++)
        {
            var o = _targets[i];
            if (o is null || o.IsDestroyed) continue;
            var track = _tracks[i];
            var tr = o.Transform;
            switch (track.Property)
            {
                case AnimatedProperty.Active:
                    o.SetActive(track.EvaluateNumber(t) >= 0.5f);
                    break;
                case AnimatedProperty.Sprite:
                    {
                        var s = track.EvaluateSprite(t);
                        var parts = _parts[i];
                        for (int k = 0; k < parts.Length; k++) SetSprite(parts[k], s);
                        break;
                    }
                case AnimatedProperty.Color:
                    {
                        var c = track.EvaluateColor(t);
                        if (w < 1) c = AnimationTrack.Lerp(_snapColor[i], c, w);
                        var parts = _parts[i];
                        for (int k = 0; k < parts.Length; k++) SetColor(parts[k], c);
                        break;
                    }
                case AnimatedProperty.Alpha:
                    {
                        float a = track.EvaluateNumber(t);
                        if (w < 1) a = _snap[i] + (a - _snap[i]) * w;
                        byte ab = (byte)Math.Clamp(MathF.Round(a * 255), 0, 255);
                        var parts = _parts[i];
                        for (int k = 0; k < parts.Length; k++) SetColor(parts[k], GetColor(parts[k]).WithAlpha(ab));
                        break;
                    }
                default:
                    {
                        float v = track.EvaluateNumber(t);
                        if (track.Relative) v = track.Property is AnimatedProperty.ScaleX or AnimatedProperty.ScaleY or AnimatedProperty.Scale ? _base[i] * v : _base[i] + v;
                        if (w < 1) v = _snap[i] + (v - _snap[i]) * w;
                        switch (track.Property)
                        {
                            case AnimatedProperty.PositionX:
                                if (tr.LocalPosition.X != v) tr.LocalPosition = tr.LocalPosition with { X = v };
                                break;
                            case AnimatedProperty.PositionY:
                                if (tr.LocalPosition.Y != v) tr.LocalPosition = tr.LocalPosition with { Y = v };
                                break;
                            case AnimatedProperty.Rotation:
                                if (tr.LocalEulerAngles.Z != v) tr.LocalEulerAngles = tr.LocalEulerAngles with { Z = v };
                                break;
                            case AnimatedProperty.ScaleX:
                                if (tr.LocalScale.X != v) tr.LocalScale = tr.LocalScale with { X = v };
                                break;
                            case AnimatedProperty.ScaleY:
                                if (tr.LocalScale.Y != v) tr.LocalScale = tr.LocalScale with { Y = v };
                                break;
                            case AnimatedProperty.Scale:
                                {
                                    float vy = track.EvaluateNumber(t);
                                    if (track.Relative) vy *= _baseY[i];
                                    if (w < 1) vy = _snapY[i] + (vy - _snapY[i]) * w;
                                    var s = tr.LocalScale;
                                    if (s.X != v || s.Y != vy) tr.LocalScale = new Vector3(v, vy, s.Z);
                                    break;
                                }
                        }
                        break;
                    }
            }
        }
    }

    static Color GetColor(Component c) => c switch
    {
        ShapeRenderer s => s.Color,
        SpriteRenderer s => s.Color,
        SpriteMesh s => s.Color,
        Image s => s.Color,
        Label s => s.Color,
        FillImage s => s.Color,
        Button s => s.Color,
        _ => Color.White,
    };

    static void SetColor(Component c, Color v)
    {
        switch (c)
        {
            case ShapeRenderer s: s.Color = v; break;
            case SpriteRenderer s: s.Color = v; break;
            case SpriteMesh s: s.Color = v; break;
            case Image s: s.Color = v; break;
            case Label s: s.Color = v; break;
            case FillImage s: s.Color = v; break;
            case Button s: s.Color = v; break;
        }
    }

    static void SetSprite(Component c, string v)
    {
        switch (c)
        {
            case SpriteRenderer s: s.Sprite = v; break;
            case SpriteMesh s: s.Sprite = v; break;
            case Image s: s.Sprite = v; break;
            case Button s: s.Sprite = v; break;
            case FillImage s: s.Sprite = v; break;
        }
    }
}
