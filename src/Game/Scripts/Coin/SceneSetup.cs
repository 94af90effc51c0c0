using Fivestone.Platform.Diagnostics;

namespace Fivestone.Game;

/// <summary>Names the field when the scene data left a needed reference empty, so the fault says what to fix.</summary>
internal static class SceneSetup
{
    public static T Need<T>(T? value, string field) where T : class =>
        value ?? throw new ConfigurationException($"'{field}' is not set in the scene data");
}
