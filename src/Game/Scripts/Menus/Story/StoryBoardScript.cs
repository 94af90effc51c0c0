using Fivestone.Platform.Scenes;

namespace Fivestone.Game;

/// <summary>Plays the plates (5 s each), then the stories (10 s each), one picture at a time; then shows nothing.</summary>
public sealed class StoryBoardScript : Component
{
    /// <summary>Position in the plates, in plates.</summary>
    public float timer;
    public GameObject?[] plates = [];
    public GameObject?[] stories = [];
    /// <summary>Position in the stories, in stories.</summary>
    public float timer2;

    protected override void OnCreate()
    {
        timer = 0f;
        timer2 = 0f;
        var p = Need(plates, nameof(plates));
        for (int i = 0; i < p.Length; i++) Need(p[i], $"plates[{i}]").SetActive(false);
        var s = Need(stories, nameof(stories));
        for (int i = 0; i < s.Length; i++) Need(s[i], $"stories[{i}]").SetActive(false);
    }

    protected override void OnFrame()
    {
        // Timers advance first, so a faulty picture never stalls the timing.
        timer += Time.FrameTime * 0.2f;
        var p = Need(plates, nameof(plates));
        for (int i = 0; i < p.Length; i++) Need(p[i], $"plates[{i}]").SetActive(i == (int)timer);
        if (timer >= p.Length)
        {
            timer = p.Length;
            timer2 += Time.FrameTime * 0.1f;
            var s = Need(stories, nameof(stories));
            for (int j = 0; j < s.Length; j++) Need(s[j], $"stories[{j}]").SetActive(j == (int)timer2);
            if (timer2 >= s.Length) timer2 = s.Length;
        }
    }
}
