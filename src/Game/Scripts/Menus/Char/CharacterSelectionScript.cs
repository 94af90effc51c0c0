using System.Globalization;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>The hero selection screen; opening it picks Rudane until a button says otherwise.</summary>
public sealed class CharacterSelectionScript : Component
{
    /// <summary>Selected hero: 1 Azvor, 0 Rudane. Never saved.</summary>
    public static int charCount;

    protected override void OnCreate() => charCount = 0;

    protected override void OnFrame() => Engine.Log.Write(charCount.ToString(CultureInfo.InvariantCulture));

    public void AzvorSelected() => charCount = 1;

    public void RudaneSelected() => charCount = 0;
}
