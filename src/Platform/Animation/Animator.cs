using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Animation;

/// <summary>
/// An animation controller: named bool, float and trigger parameters driving a state machine whose
/// clips animate the object and its children. A disabled animator does not advance.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    /// <summary>Controller file under content/animations (without extension).</summary>
    public string Controller { get; set; } = "";

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Sets a trigger; it stays set until a transition consumes it.</summary>
    public void SetTrigger(string name) => _triggers.Add(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>How many times each trigger was set (tests and probes).</summary>
    public string CurrentState { get; internal set; } = "";
}
