using Fivestone.Platform.Diagnostics;

namespace Fivestone.Platform.Scenes;

/// <summary>Names a component's place for the fault reporter, which knows places, not components.</summary>
public static class ComponentFaults
{
    public static void Report(this FaultReporter faults, Component? component, string hook, Exception ex) =>
        faults.ReportInObject(component?.GameObject?.Path ?? "?", $"{component?.GetType().Name ?? "?"}.{hook}", ex);
}
