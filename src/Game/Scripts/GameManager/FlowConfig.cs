using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// Turns a reference the scene data should have set into a clear configuration fault, so the
/// report names the field instead of a bare null dereference.
/// </summary>
internal static class FlowConfig
{
    public static T Need<T>(T? value, string field) where T : class =>
        value ?? throw new ConfigurationException($"'{field}' is not set");

    public static GameObject NeedObject(GameObject? value, string field) =>
        value is null ? throw new ConfigurationException($"'{field}' is not set")
        : value.IsDestroyed ? throw new ConfigurationException($"'{field}' has been destroyed")
        : value;
}
