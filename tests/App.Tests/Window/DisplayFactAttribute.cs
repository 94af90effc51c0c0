using Fivestone.Platform.Raylib;

namespace Fivestone.App.Tests.Window;

/// <summary>A test that needs a display; skipped with a message where there is none (CI runs it under xvfb-run).</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!WindowHost.HasDisplay())
            Skip = "no display (DISPLAY is not set): run under xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test";
    }
}

/// <summary>A table of cases that needs a display; skipped like <see cref="DisplayFactAttribute"/> where there is none.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!WindowHost.HasDisplay())
            Skip = "no display (DISPLAY is not set): run under xvfb-run -a -s \"-screen 0 1280x720x24\" dotnet test";
    }
}
