namespace Fivestone.Platform.Scenes;

/// <summary>The empty-or-destroyed test: a reference never set and a destroyed object both count as gone.</summary>
public static class Ref
{
    /// <remarks>
    /// An object of a template whose copies are reused (<see cref="Content.ComponentRegistry.ReuseCopiesOf"/>)
    /// is alive again after a later spawn takes it up: keep an <see cref="ObjRef"/> to one that may end before
    /// its holder does.
    /// </remarks>
    public static bool IsGone(GameObject? o) => o is null || o.IsDestroyed;

    public static bool IsGone(Component? c) => c is null || c.GameObject is null || c.GameObject.IsDestroyed;

    /// <summary>Also gone when the object was reused as a new copy since the reference was taken.</summary>
    public static bool IsGone(ObjRef o) => o.IsGone;
}
