using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>Spawns a blast where its object comes to life, with the object's world rotation.</summary>
public class BlastComeScript : Component
{
    /// <summary>The blast to spawn.</summary>
    public Template? blastPrefab;

    protected override void OnCreate()
    {
        var blast = blastPrefab ?? throw new ConfigurationException("blastPrefab is not set");
        Spawn(blast, Transform.Position, Transform.EulerAngles);
    }
}
