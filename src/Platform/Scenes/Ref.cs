namespace Fivestone.Platform.Scenes;

/// <summary>The empty-or-destroyed test: a reference never set and a destroyed object both count as gone.</summary>
public static class Ref
{
    public static bool IsGone(GameObject? o) => o is null || o.IsDestroyed;

    public static bool IsGone(Component? c) => c is null || c.GameObject is null || c.GameObject.IsDestroyed;

    /// <summary>Also gone when the object was reused as a new copy since the reference was taken.</summary>
    public static bool IsGone(ObjRef o) => o.IsGone;
}
