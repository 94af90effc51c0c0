/*
 * Connects a clip's tracks to the objects and components they animate and writes the sampled pose
 * to them. The constructor fills one slot per track; the base pose is read there or later in
 * Settle, and must be read before Apply, which combines relative tracks with it. For a cross-fade,
 * Snapshot stores the pose at its start and Apply mixes from that until the weight reaches 1.
 * Animator's Bind calls StillValid and Settle before it hands out a binding, and replaces one that
 * fails either.
 */
using System.Numerics;
using Fivestone.Platform.Rendering;
using Fivestone.Platform.Scenes;
using Fivestone.Platform.UI;

namespace Fivestone.Platform.Animation;

/// <summary>
/// A clip's tracks resolved against one animator's object tree. An animator prepares one for each of its clips
/// when its controller loads, so that playing a clip for the first time in a fight allocates nothing; the
/// binding settles at that first use: it checks that the tree still resolves to the same objects and parts
/// (or is made anew) and reads the base pose of relative tracks then, as a binding made at first use would.
/// </summary>
internal sealed class ClipBinding
{
    /// <summary>
    /// Holds what was resolved for the track at the same index. As a mutable struct it must be
    /// changed through the array element or a ref; a write to a copied local would be lost.
    /// </summary>
    struct Slot
    {
        public GameObject? Target;
        /// <summary>
        /// The components a colour, alpha or sprite track writes to, in component order; empty for
        /// other tracks and for an unresolved target.
        /// </summary>
        public Component[] Parts;
        /// <summary>
        /// Base is the resting value of a relative track and Snap the value a blend starts from.
        /// The Y twins serve uniform Scale tracks, for which the plain fields hold X. For an alpha
        /// track Snap runs from 0 to 1.
        /// </summary>
        public float Base, BaseY, Snap, SnapY;
        public Color SnapColor;
    }

    readonly AnimationTrack[] _tracks;
    readonly Slot[] _slots;
    /// <summary>
    /// Once true, Settle skips its comparison, so children added or renamed later go unnoticed
    /// until Unsettle or a new binding; StillValid goes on testing for destroyed targets.
    /// </summary>
    bool _settled;

    /// <summary>
    /// Lets bindings collect and compare parts without a new list each time. Scratch creates it on
    /// demand because an initializer on a ThreadStatic field runs for one thread only. Its users
    /// clear it when done, so it keeps no components alive.
    /// </summary>
    [ThreadStatic] static List<Component>? t_scratch;

    /// <summary>
    /// With settle false the bases stay 0 until Settle reads them. With true they are read at once,
    /// without a comparison, since the tree has only just been resolved.
    /// </summary>
    public ClipBinding(Animator owner, AnimationClip clip, bool settle)
    {
        _tracks = clip.TrackArray;
        int n = _tracks.Length;
        _slots = new Slot[n];
        var list = Scratch();
        for (int i = 0; i < n; i++)
        {
            var tr = _tracks[i];
            var target = Resolve(owner, tr);
            _slots[i].Target = target;
            _slots[i].Parts = [];
            // Only the first missing path is kept for the report. The track keeps a null target,
            // which the other methods skip, so the rest of the clip still plays.
            if (target is null) { Missing ??= $"track path '{tr.Path}' names no object under '{owner.GameObject.Name}'"; continue; }
            list.Clear();
            Collect(tr, target, list);
            if (list.Count > 0) _slots[i].Parts = list.ToArray();
        }
        list.Clear();
        if (settle) ReadBases(owner);
    }

    /// <summary>The first unresolved path, reported once by the animator.</summary>
    public string? Missing { get; }

    /// <summary>Relative tracks, each needing a base-pose entry (two for a uniform scale).</summary>
    public static int BaseEntries(AnimationClip clip)
    {
        int n = 0;
        // A relative scale plus a relative rotation gives 3. Tracks sharing an object and property
        // are counted separately, so the sum is an upper limit; Animator uses it to reserve
        // dictionary capacity.
        foreach (var t in clip.TrackArray)
            if (t.Relative) n += t.Property == AnimatedProperty.Scale ? 2 : 1;
        return n;
    }

    public bool StillValid()
    {
        // A null target does not match this pattern, so a path that was never found leaves the
        // binding valid. Otherwise Animator would build a new one at each Bind.
        for (int i = 0; i < _slots.Length; i++)
            if (_slots[i].Target is { IsDestroyed: true }) return false;
        return true;
    }

    /// <summary>
    /// At a prepared binding's first use: false when the tree no longer resolves to the objects and parts it
    /// found (a child added or renamed since), so the animator makes it anew; else reads the base pose now.
    /// </summary>
    public bool Settle(Animator owner)
    {
        if (_settled) return true;
        var list = Scratch();
        for (int i = 0; i < _tracks.Length; i++)
        {
            var target = Resolve(owner, _tracks[i]);
            // Catches a target that has vanished, appeared or been replaced; null on both sides
            // counts as unchanged.
            if (!ReferenceEquals(target, _slots[i].Target)) return false;
            if (target is null) continue;
            list.Clear();
            Collect(_tracks[i], target, list);
            var parts = _slots[i].Parts;
            bool same = list.Count == parts.Length;
            // Order matters as well as membership, because Snapshot takes its starting colour from
            // the first part.
            for (int k = 0; same && k < parts.Length; k++) same = ReferenceEquals(list[k], parts[k]);
            list.Clear();
            if (!same) return false;
        }
        ReadBases(owner);
        return true;
    }

    /// <summary>Back to how it was made, before its first use: its copy was reused.</summary>
    public void Unsettle()
    {
        // Targets and parts are kept, so the next Settle can compare them with the tree and, if
        // they match, only has to read the bases again.
        _settled = false;
        for (int i = 0; i < _slots.Length; i++)
        {
            ref var s = ref _slots[i];
            s.Base = s.BaseY = s.Snap = s.SnapY = 0;
            s.SnapColor = default;
        }
    }

    void ReadBases(Animator owner)
    {
        _settled = true;
        for (int i = 0; i < _tracks.Length; i++)
        {
            var tr = _tracks[i];
            var target = _slots[i].Target;
            if (target is null || !tr.Relative) continue;
            // BaseOf remembers the first value it read for an object and property, so an
            // animator's clips share one base: if Y was 2 at the first read and another clip
            // settles while Y is 2.3, that clip still gets 2. Uniform scale asks for ScaleX and
            // ScaleY and so shares entries with single-axis tracks.
            _slots[i].Base = owner.BaseOf(target, tr.Property == AnimatedProperty.Scale ? AnimatedProperty.ScaleX : tr.Property);
            if (tr.Property == AnimatedProperty.Scale) _slots[i].BaseY = owner.BaseOf(target, AnimatedProperty.ScaleY);
        }
    }

    static GameObject? Resolve(Animator owner, AnimationTrack tr) => tr.Path.Length == 0 ? owner.GameObject : owner.GameObject.Find(tr.Path);

    static void Collect(AnimationTrack tr, GameObject target, List<Component> into)
    {
        // Tracks that drive the transform or the active flag collect nothing and work on the
        // target itself.
        if (tr.Property is AnimatedProperty.Color or AnimatedProperty.Alpha) CollectColored(target, into);
        else if (tr.Property == AnimatedProperty.Sprite) CollectSprited(target, into);
    }

    static List<Component> Scratch() => t_scratch ??= new List<Component>(8);

    /// <summary>
    /// Keep these types in step with GetColor and SetColor: one missing there would read as white
    /// and ignore writes. Animator.Validate calls this too, so the content check and playback agree
    /// on what can be coloured.
    /// </summary>
    public static void CollectColored(GameObject o, List<Component> into)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ShapeRenderer or SpriteRenderer or SpriteMesh or Image or Label or FillImage or Button) into.Add(comps[i]);
    }

    /// <summary>
    /// Narrower than the colour list, since shapes and labels are not given a sprite.
    /// </summary>
    public static void CollectSprited(GameObject o, List<Component> into)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is SpriteRenderer or SpriteMesh or Image or Button or FillImage) into.Add(comps[i]);
    }

    /// <summary>Records the current pose of every blended track, the start of a cross-fade.</summary>
    public void Snapshot()
    {
        // Active and sprite tracks have no case because they do not blend: Apply gives them their
        // new value from the first frame of a cross-fade.
        for (int i = 0; i < _tracks.Length; i++)
        {
            var o = _slots[i].Target;
            if (o is null) continue;
            var tr = o.Transform;
            switch (_tracks[i].Property)
            {
                case AnimatedProperty.PositionX: _slots[i].Snap = tr.LocalPosition.X; break;
                case AnimatedProperty.PositionY: _slots[i].Snap = tr.LocalPosition.Y; break;
                case AnimatedProperty.Rotation: _slots[i].Snap = tr.LocalEulerAngles.Z; break;
                case AnimatedProperty.ScaleX: _slots[i].Snap = tr.LocalScale.X; break;
                case AnimatedProperty.Scale: _slots[i].Snap = tr.LocalScale.X; _slots[i].SnapY = tr.LocalScale.Y; break;
                case AnimatedProperty.ScaleY: _slots[i].Snap = tr.LocalScale.Y; break;
                case AnimatedProperty.Color:
                    // The first part speaks for the whole list; Apply blends the others from this
                    // colour too, whatever colour they had.
                    if (_slots[i].Parts.Length > 0) _slots[i].SnapColor = GetColor(_slots[i].Parts[0]);
                    break;
                case AnimatedProperty.Alpha:
                    if (_slots[i].Parts.Length > 0) _slots[i].Snap = GetColor(_slots[i].Parts[0]).A / 255f;
                    break;
            }
        }
    }

    /// <summary>
    /// Animator has already wrapped or clamped t to the clip's length in seconds; w is the new
    /// clip's weight, from 0 to 1. Tracks are written in array order, so where two set the same
    /// property the later one wins.
    /// </summary>
    public void Apply(float t, float w)
    {
        for (int i = 0; i < _tracks.Length; i++)
        {
            var o = _slots[i].Target;
            if (o is null || o.IsDestroyed) continue;
            var track = _tracks[i];
            var tr = o.Transform;
            switch (track.Property)
            {
                case AnimatedProperty.Active:
                    o.SetActive(track.EvaluateNumber(t) >= 0.5f);
                    break;
                case AnimatedProperty.Sprite:
                    {
                        var s = track.EvaluateSprite(t);
                        var parts = _slots[i].Parts;
                        for (int k = 0; k < parts.Length; k++) SetSprite(parts[k], s);
                        break;
                    }
                case AnimatedProperty.Color:
                    {
                        var c = track.EvaluateColor(t);
                        // At full weight the stored colour is left out, as it may be unset or
                        // belong to an earlier blend: Animator takes a snapshot only when a blend
                        // has a duration.
                        if (w < 1) c = AnimationTrack.Lerp(_slots[i].SnapColor, c, w);
                        var parts = _slots[i].Parts;
                        for (int k = 0; k < parts.Length; k++) SetColor(parts[k], c);
                        break;
                    }
                case AnimatedProperty.Alpha:
                    {
                        float a = track.EvaluateNumber(t);
                        if (w < 1) a = _slots[i].Snap + (a - _slots[i].Snap) * w;
                        // Rounded and limited before the cast to byte: 0.5 gives 127.5, which
                        // becomes 128.
                        byte ab = (byte)Math.Clamp(MathF.Round(a * 255), 0, 255);
                        var parts = _slots[i].Parts;
                        // Red, green and blue stay as each part has them. After a colour track in
                        // the same clip this replaces that colour's alpha; in the opposite order
                        // the colour track overwrites the alpha set here.
                        for (int k = 0; k < parts.Length; k++) SetColor(parts[k], GetColor(parts[k]).WithAlpha(ab));
                        break;
                    }
                default:
                    {
                        float v = track.EvaluateNumber(t);
                        // Scales multiply the base and the others add to it: base 2 with value 1.5
                        // gives a scale of 3, base 10 with value -3 a position of 7. For a uniform
                        // Scale track this is the X axis only.
                        if (track.Relative) v = track.Property is AnimatedProperty.ScaleX or AnimatedProperty.ScaleY or AnimatedProperty.Scale ? _slots[i].Base * v : _slots[i].Base + v;
                        // Moves from the snapshot towards the new value: from 2 to 6 at weight
                        // 0.25 gives 3.
                        if (w < 1) v = _slots[i].Snap + (v - _slots[i].Snap) * w;
                        switch (track.Property)
                        {
                            case AnimatedProperty.PositionX:
                                // The setter is skipped when the value is already there, so a
                                // track that holds still does not write to the transform; the
                                // cases below do the same.
                                if (tr.LocalPosition.X != v) tr.LocalPosition = tr.LocalPosition with { X = v };
                                break;
                            case AnimatedProperty.PositionY:
                                if (tr.LocalPosition.Y != v) tr.LocalPosition = tr.LocalPosition with { Y = v };
                                break;
                            case AnimatedProperty.Rotation:
                                if (tr.LocalEulerAngles.Z != v) tr.LocalEulerAngles = tr.LocalEulerAngles with { Z = v };
                                break;
                            case AnimatedProperty.ScaleX:
                                if (tr.LocalScale.X != v) tr.LocalScale = tr.LocalScale with { X = v };
                                break;
                            case AnimatedProperty.ScaleY:
                                if (tr.LocalScale.Y != v) tr.LocalScale = tr.LocalScale with { Y = v };
                                break;
                            case AnimatedProperty.Scale:
                                {
                                    // Evaluated afresh because v already has the X base and blend
                                    // worked in. At full weight a base of (2, 3) and a value of
                                    // 1.5 give (3, 4.5), and Z is kept.
                                    float vy = track.EvaluateNumber(t);
                                    if (track.Relative) vy *= _slots[i].BaseY;
                                    if (w < 1) vy = _slots[i].SnapY + (vy - _slots[i].SnapY) * w;
                                    var s = tr.LocalScale;
                                    if (s.X != v || s.Y != vy) tr.LocalScale = new Vector3(v, vy, s.Z);
                                    break;
                                }
                        }
                        break;
                    }
            }
        }
    }

    /// <summary>
    /// White is the answer only for types CollectColored does not gather, which a colour or alpha
    /// track's parts never contain.
    /// </summary>
    static Color GetColor(Component c) => c switch
    {
        ShapeRenderer s => s.Color,
        SpriteRenderer s => s.Color,
        SpriteMesh s => s.Color,
        Image s => s.Color,
        Label s => s.Color,
        FillImage s => s.Color,
        Button s => s.Color,
        _ => Color.White,
    };

    static void SetColor(Component c, Color v)
    {
        switch (c)
        {
            case ShapeRenderer s: s.Color = v; break;
            case SpriteRenderer s: s.Color = v; break;
            case SpriteMesh s: s.Color = v; break;
            case Image s: s.Color = v; break;
            case Label s: s.Color = v; break;
            case FillImage s: s.Color = v; break;
            case Button s: s.Color = v; break;
        }
    }

    /// <summary>
    /// A component without a case is passed over silently, so a type added to CollectSprited needs
    /// a case here to have any effect.
    /// </summary>
    static void SetSprite(Component c, string v)
    {
        switch (c)
        {
            case SpriteRenderer s: s.Sprite = v; break;
            case SpriteMesh s: s.Sprite = v; break;
            case Image s: s.Sprite = v; break;
            case Button s: s.Sprite = v; break;
            case FillImage s: s.Sprite = v; break;
        }
    }
}
