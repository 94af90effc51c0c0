using Fivestone.Platform.Content;

namespace Fivestone.Platform.Tests;

/// <summary>The game's own content folder, read with the platform's components only (animations, sounds).</summary>
internal static class ShippedContent
{
    public static string Root => ContentLibrary.FindRoot() ?? throw new InvalidOperationException("content/build.json not found above the working folder");

    public static ContentLibrary Library() => new(Root, ComponentRegistry.ForPlatform());
}
