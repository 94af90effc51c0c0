using Fivestone.Platform.Content;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Audio;

/// <summary>
/// Chooses the music: while this object is active the track named here (a file of content/music/) plays,
/// cross-faded from what played before. The latest claim wins; when it goes (its object deactivated or
/// destroyed) the one before it returns. With <see cref="NearTag"/> the claim waits until an object with
/// that tag comes within <see cref="NearDistance"/> (a boss's theme when the hero reaches it) and then
/// holds until this object goes. A claim of higher <see cref="Priority"/> wins over later ones of lower priority.
/// It only chooses music: nothing else in the scene notices it.
/// </summary>
public sealed class MusicTrack : Component, IContentValidated
{
    public const float DefaultFadeSeconds = 1.5f;

    public string Track { get; set; } = "";
    public float FadeSeconds { get; set; } = DefaultFadeSeconds;
    public string NearTag { get; set; } = "";
    public float NearDistance { get; set; } = 10f;

    /// <summary>
    /// Claims of a higher priority win whatever their order: a boss's second-phase theme stays on even if the
    /// hero only comes near (and the first-phase theme claims) after the phase began. 0 for every ordinary track.
    /// </summary>
    public int Priority { get; set; }

    /// <summary>A track to render ahead while this one is claimed, so that a change to it does not wait ("" for none).</summary>
    public string Prepare { get; set; } = "";

    /// <summary>True while this component's track is one of the claims.</summary>
    public bool Claimed { get; private set; }

    bool Live => Enabled && !Removed && GameObject.ActiveInHierarchy;

    protected internal override void OnAttached() => Refresh();
    protected internal override void OnActiveChanged(bool activeInHierarchy) => Refresh();
    protected internal override void OnEnabledChanged() { if (GameObject.Engine != null) Refresh(); }
    protected internal override void OnRemoved() => Set(false);

    protected override void OnFrame()
    {
        if (Claimed || NearTag.Length == 0 || !Live) return;
        var other = Engine.FindWithTag(NearTag);
        if (other != null && System.Numerics.Vector3.Distance(other.Transform.Position, Transform.Position) <= NearDistance) Set(true);
    }

    void Refresh()
    {
        if (!Live) Set(false);
        else if (NearTag.Length == 0) Set(true);
    }

    void Set(bool on)
    {
        if (on == Claimed || GameObject.Engine is null) return;
        Claimed = on;
        if (on && Prepare.Length > 0) Engine.Audio.PrepareMusic(Prepare);
        if (on) Engine.Audio.Claim(this);
        else Engine.Audio.Release(this);
    }

    public IEnumerable<string> Validate(ContentLibrary content)
    {
        if (Prepare.Length > 0)
            foreach (var p in ValidateName(content, nameof(Prepare), Prepare)) yield return p;
        if (Track.Length == 0) yield break;
        bool bad = false;
        foreach (var p in ValidateName(content, nameof(Track), Track)) { bad = true; yield return p; }
        if (bad) yield break;
        if (FadeSeconds < 0 || !float.IsFinite(FadeSeconds)) yield return "FadeSeconds: expected 0 or more";
        if (NearDistance < 0 || !float.IsFinite(NearDistance)) yield return "NearDistance: expected 0 or more";
    }

    static IEnumerable<string> ValidateName(ContentLibrary content, string field, string name)
    {
        if (!MusicLibrary.IsValidName(name)) { yield return $"{field}: expected a plain name (letters, digits, _ or -) of a file in music/"; yield break; }
        var score = MusicLibrary.LoadScore(content, name);
        if (score is null) { yield return $"{field}: no music named '{name}' ({MusicLibrary.FileOf(name)})"; yield break; }
        foreach (var p in score.Problems) yield return $"{field}: " + p;
    }
}
