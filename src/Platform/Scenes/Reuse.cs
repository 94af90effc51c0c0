namespace Fivestone.Platform.Scenes;

/// <summary>
/// A field a reused copy keeps from its last life instead of taking a fresh copy's value: something made
/// once for this very copy that stays right for its next life (an animator's loaded controller and the clip
/// bindings made for its own tree). The component's <see cref="IReusable.OnReuse"/> puts it back to how a
/// fresh copy's is after the same first frame.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeptOnReuseAttribute : Attribute;

/// <summary>A component with fields kept on reuse: told after every other field has its fresh copy's value.</summary>
internal interface IReusable
{
    void OnReuse();
}
