using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>Builds an intro up one picture a second, then opens the scene <see cref="levelnum"/>.</summary>
public sealed class MotionScript : Component
{
    /// <summary>Position in the plates, in plates (one per second).</summary>
    public float timer;
    public GameObject?[] plates = [];
    public int levelnum;

    protected override void OnCreate()
    {
        timer = 0f;
        var p = Need(plates, nameof(plates));
        for (int i = 0; i < p.Length; i++) Need(p[i], $"plates[{i}]").SetActive(false);
    }

    protected override void OnFrame()
    {
        timer += Time.FrameTime;
        var p = Need(plates, nameof(plates));
        // Shown plates stay: the picture builds up.
        for (int i = 0; i < p.Length; i++)
            if (i == (int)timer) Need(p[i], $"plates[{i}]").SetActive(true);
        if (timer >= p.Length)
        {
            timer = p.Length;
            Engine.LoadScene(levelnum);
        }
    }
}
