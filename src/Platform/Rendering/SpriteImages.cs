namespace Fivestone.Platform.Rendering;

/// <summary>
/// Images made by code at start-up (generated art), by name. A sprite id that names one of these wins over
/// a PNG file of the same name under content/art. Pixels are 8-bit RGBA, rows top to bottom.
/// </summary>
public static class SpriteImages
{
    static readonly Dictionary<string, (int Width, int Height, byte[] Rgba)> Images = new(StringComparer.Ordinal);

    /// <summary>Raised count of changes, so a renderer knows when to rebuild its atlas.</summary>
    public static int Version { get; private set; }

    public static void Register(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"image '{name}': {rgba.Length} bytes do not make {width}×{height} RGBA pixels");
        lock (Images) { Images[name] = (width, height, rgba); Version++; }
    }

    public static bool TryGet(string name, out int width, out int height, out byte[] rgba)
    {
        lock (Images)
        {
            if (Images.TryGetValue(name, out var img)) { (width, height, rgba) = img; return true; }
        }
        width = height = 0; rgba = [];
        return false;
    }

    public static List<string> Names()
    {
        lock (Images) return new List<string>(Images.Keys);
    }
}
