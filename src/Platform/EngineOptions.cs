using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Input;
using Fivestone.Platform.Preferences;

namespace Fivestone.Platform;

/// <summary>Services an engine is built with; anything left null gets a default.</summary>
public sealed class EngineOptions
{
    public PreferenceStore? Prefs { get; init; }
    public DebugLog? Log { get; init; }
    public ContentLibrary? Content { get; init; }
    public ComponentRegistry? Registry { get; init; }
    public PlayerSettings? Settings { get; init; }
}
