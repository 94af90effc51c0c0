namespace Fivestone.Platform.Scenes;

/// <summary>
/// A reference to one life of an object: gone once the object is destroyed, and still gone after the object
/// is taken up again as a new copy of its template. Holders that may outlive what they hold keep these.
/// </summary>
public readonly struct ObjRef : IEquatable<ObjRef>
{
    readonly GameObject? _object;
    readonly int _incarnation;

    public ObjRef(GameObject? o)
    {
        _object = o;
        _incarnation = o?.Incarnation ?? 0;
    }

    /// <summary>True when never set, destroyed, or reused since.</summary>
    public bool IsGone => _object is null || _object.IsDestroyed || _object.Incarnation != _incarnation;

    /// <summary>The object while its life goes on; null once it is gone.</summary>
    public GameObject? Object => IsGone ? null : _object;

    /// <summary>Whether this is a reference to that very life of <paramref name="o"/>.</summary>
    public bool Is(GameObject? o) => o != null && ReferenceEquals(_object, o) && o.Incarnation == _incarnation;

    public bool Equals(ObjRef other) => ReferenceEquals(_object, other._object) && _incarnation == other._incarnation;
    public override bool Equals(object? obj) => obj is ObjRef r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(_object is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_object), _incarnation);
    public override string ToString() => IsGone ? "(gone)" : _object!.Path;

    public static implicit operator ObjRef(GameObject? o) => new(o);
}

/// <summary>A component held for one life of its object (components are reused with their object).</summary>
public readonly struct CompRef<T> where T : Component
{
    readonly T? _component;
    readonly int _incarnation;

    public CompRef(T? c)
    {
        _component = c;
        _incarnation = c?.GameObject?.Incarnation ?? 0;
    }

    public bool IsGone => _component is null || _component.Removed || _component.GameObject is not { } o || o.IsDestroyed || o.Incarnation != _incarnation;

    public T? Component => IsGone ? null : _component;
}

/// <summary>Takes back the destroyed roots of one template's copies for reuse.</summary>
internal interface ICopyPool
{
    void Return(GameObject root);
}
