using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>
/// Turns a reference the scene data should have set into a clear configuration fault, so the report
/// names the field instead of a bare null dereference. A destroyed object counts as not set.
/// </summary>
internal static class SceneData
{
    public static T Need<T>(T? value, string field) where T : class => value switch
    {
        null => throw new ConfigurationException($"'{field}' is not set in the scene data"),
        GameObject { IsDestroyed: true } => throw new ConfigurationException($"'{field}' has been destroyed"),
        _ => value,
    };
}
