using Fivestone.Platform.Content;

namespace Fivestone.Platform.Raylib.Drawing;

/// <summary>
/// The one font the game draws with, shipped in content/fonts with its licence beside it (DejaVu Sans,
/// under the Bitstream Vera licence). Nothing else is looked for: a missing file is an error, not a fallback.
/// </summary>
public static class GameFont
{
    public const string RelativePath = "fonts/DejaVuSans.ttf";

    /// <summary>The font file in the content folder; throws <see cref="FileNotFoundException"/> naming where it looked.</summary>
    public static string PathIn(ContentLibrary? content)
    {
        if (content is null) throw new FileNotFoundException("no content folder, so no font (content/" + RelativePath + ")");
        var path = Path.Combine(content.Root, RelativePath);
        if (!File.Exists(path)) throw new FileNotFoundException($"the game's font is missing: {path} (it ships in content/{RelativePath})", path);
        return path;
    }
}
