using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>Dresses the hero once, on creation, for the selected hero: blue pieces tinted, red pieces shown or hidden.</summary>
public sealed class Playerselected : Component
{
    public GameObject? blueSword;
    public GameObject? redSword;
    public GameObject? blueCurl;
    public GameObject? redCurl;
    /// <summary>Tint of the blue pieces for Azvor.</summary>
    public Color colImage = Color.White;
    /// <summary>Tint of the blue pieces for Rudane.</summary>
    public Color colImageBlank = Color.White;
    public GameObject? charUIRed;
    public GameObject? charUIBlue;

    protected override void OnCreate()
    {
        var sword = Need(blueSword, nameof(blueSword));
        // Any value but 0 dresses Azvor; only 0 is Rudane.
        bool blue = CharacterSelectionScript.charCount != 0;
        var tint = blue ? colImage : colImageBlank;

        SetTint(sword, tint);
        Need(redSword, nameof(redSword)).SetActive(!blue);
        if (!Ref.IsGone(blueCurl)) SetTint(blueCurl!, tint);
        if (!Ref.IsGone(redCurl)) redCurl!.SetActive(!blue);
        if (!Ref.IsGone(charUIBlue)) charUIBlue!.SetActive(blue);
        if (!Ref.IsGone(charUIRed)) charUIRed!.SetActive(!blue);
    }

    // A piece drawn as a skinned mesh takes the tint there; one drawn from shapes takes it on its shape.
    static void SetTint(GameObject piece, Color tint)
    {
        if (piece.GetComponent<SpriteMesh>() is { } mesh) { mesh.Color = tint; return; }
        if (piece.GetComponent<ShapeRenderer>() is { } shape) { shape.Color = tint; return; }
        throw new ConfigurationException($"'{piece.Path}' has no SpriteMesh to tint");
    }
}
