using System.Numerics;
using Fivestone.Platform.Content;
using Fivestone.Platform.Diagnostics;
using Fivestone.Platform.Scenes;

namespace Fivestone.Platform.Animation;

/// <summary>
/// An animation controller: named bool, float and trigger parameters driving a state machine whose
/// clips animate the object and its children. The controller file (content/animations/NAME.json) is read
/// at first use. A disabled animator does not advance; enabling it again carries on where it stopped.
/// When its object becomes active again it restarts at the entry state, so an effect shown by
/// activation replays. With no <see cref="Controller"/> it only holds parameters.
/// </summary>
public sealed class Animator : Component, IContentValidated, IReusable
{
    readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    [KeptOnReuse] readonly Dictionary<AnimationClip, ClipBinding> _bindings = new();
    readonly Dictionary<(GameObject, AnimatedProperty), float> _basePose = new();

    string _controllerName = "";
    [KeptOnReuse] AnimatorController? _controller;
    [KeptOnReuse] bool _loadTried;
    bool _faultReported;
    int _state = -1;
    float _time;
    float _prevNormalized;
    float _blendDuration;
    float _blendTime;

    /// <summary>Controller file under content/animations (without extension); "" for a parameter holder.</summary>
    public string Controller
    {
        get => _controllerName;
        set
        {
            if (_controllerName == value) return;
            _controllerName = value ?? "";
            _controller = null;
            _loadTried = false;
            _faultReported = false;
            _bindings.Clear();
            _state = -1;
        }
    }

    /// <summary>Advance by unscaled frame time, so menus animate while the game is paused at time scale 0.</summary>
    public bool UnscaledTime { get; set; }

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Sets a trigger; it stays set until a transition consumes it.</summary>
    public void SetTrigger(string name) => _triggers.Add(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Name of the playing state; "" before the first frame or without a controller.</summary>
    public string CurrentState { get; internal set; } = "";

    /// <summary>Played fraction of the current state's clip; counts on past 1 (1.5 = half-way through the second loop).</summary>
    public float NormalizedTime => _controller is null || _state < 0 ? 0 : Normalized(_controller.States[_state], _time);

    /// <summary>The loaded controller, or null (none named, not loaded yet, or faulty).</summary>
    public AnimatorController? LoadedController => _controller;

    /// <summary>Jumps to a state at its start (no blend); unknown names are ignored.</summary>
    public void Play(string stateName)
    {
        if (!EnsureController()) return;
        int i = _controller!.StateIndex(stateName);
        if (i >= 0) Enter(i, 0);
    }

    protected override void OnFrame()
    {
        if (!EnsureController()) return;
        var c = _controller!;
        float dt = UnscaledTime ? Time.UnscaledFrameTime : Time.FrameTime;
        if (_state < 0) Enter(c.Entry, 0);
        else if (dt > 0)
        {
            var st = c.States[_state];
            _prevNormalized = Normalized(st, _time);
            _time += dt * st.Speed;
            _blendTime += dt;
            TryTransition(c);
        }
        else return; // frozen: neither time nor transitions move while frame time is 0
        Apply(c.States[_state]);
    }

    protected internal override void OnActiveChanged(bool activeInHierarchy)
    {
        if (activeInHierarchy) _state = -1;
    }

    static float Normalized(AnimatorState st, float time) => st.Clip.Length <= 0 ? 1 : time / st.Clip.Length;

    void TryTransition(AnimatorController c)
    {
        var any = c.AnyTransitions;
        for (int i = 0; i < any.Length; i++)
        {
            var tr = any[i];
            if (tr.To == _state && !tr.CanTransitionToSelf) continue;
            if (Ready(tr, c.States[_state])) { Take(tr); return; }
        }
        var own = c.FromState[_state];
        for (int i = 0; i < own.Length; i++)
            if (Ready(own[i], c.States[_state])) { Take(own[i]); return; }
    }

    bool Ready(AnimatorTransition tr, AnimatorState st)
    {
        if (tr.ExitTime is { } exit)
        {
            float n = Normalized(st, _time);
            bool reached = !st.Loop || exit >= 1
                ? n >= exit
                : n - MathF.Floor(n) >= exit || MathF.Floor(n - exit) > MathF.Floor(_prevNormalized - exit);
            if (!reached) return false;
        }
        var conds = tr.Conditions;
        for (int i = 0; i < conds.Length; i++)
        {
            var k = conds[i];
            bool ok = k.Op switch
            {
                ConditionOp.True => GetBool(k.Param),
                ConditionOp.False => !GetBool(k.Param),
                ConditionOp.Trigger => _triggers.Contains(k.Param),
                ConditionOp.Greater => GetFloat(k.Param) > k.Value,
                ConditionOp.Less => GetFloat(k.Param) < k.Value,
                ConditionOp.GreaterOrEqual => GetFloat(k.Param) >= k.Value,
                ConditionOp.LessOrEqual => GetFloat(k.Param) <= k.Value,
                ConditionOp.Equal => GetFloat(k.Param) == k.Value,
                ConditionOp.NotEqual => GetFloat(k.Param) != k.Value,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    void Take(AnimatorTransition tr)
    {
        var conds = tr.Conditions;
        for (int i = 0; i < conds.Length; i++)
            if (conds[i].Op == ConditionOp.Trigger) _triggers.Remove(conds[i].Param);
        Enter(tr.To, tr.Duration);
    }

    void Enter(int state, float blend)
    {
        var st = _controller!.States[state];
        _state = state;
        _time = 0;
        _prevNormalized = 0;
        _blendTime = 0;
        _blendDuration = blend;
        CurrentState = st.Name;
        if (blend > 0) Bind(st.Clip).Snapshot();
    }

    void Apply(AnimatorState st)
    {
        float len = st.Clip.Length;
        float t = _time;
        if (len > 0) t = st.Loop ? t % len : MathF.Min(t, len);
        else t = 0;
        float w = _blendDuration > 0 ? MathF.Min(1, _blendTime / _blendDuration) : 1;
        var binding = Bind(st.Clip);
        if (binding.Missing != null && !_faultReported) ReportOnce($"controller '{Controller}', clip '{st.Clip.Name}': {binding.Missing}");
        binding.Apply(t, w);
    }

    bool EnsureController()
    {
        if (_controller != null) return true;
        if (_loadTried || _controllerName.Length == 0) return false;
        _loadTried = true;
        var content = GameObject.Engine?.Content;
        if (content is null) { ReportOnce($"no content library to read controller '{_controllerName}' from"); return false; }
        var load = AnimationLibrary.LoadController(content, _controllerName);
        if (load.Controller is null) { ReportOnce(string.Join("; ", load.Problems)); return false; }
        _controller = load.Controller;
        Prepare(_controller);
        return true;
    }

    // Every clip's binding made now, so the first death or swing in a fight does not allocate one.
    void Prepare(AnimatorController c)
    {
        _bindings.EnsureCapacity(c.States.Length);
        int bases = 0;
        foreach (var st in c.States)
        {
            if (_bindings.ContainsKey(st.Clip)) continue;
            _bindings[st.Clip] = new ClipBinding(this, st.Clip, settle: false);
            bases += ClipBinding.BaseEntries(st.Clip);
        }
        _basePose.EnsureCapacity(bases);
    }

    // A reused copy keeps its loaded controller and the bindings made for its own tree (the same objects),
    // unsettled so the base pose is read again where the new copy is.
    void IReusable.OnReuse()
    {
        if (_controller is null)
        {
            _loadTried = false;
            _bindings.Clear();
            return;
        }
        foreach (var b in _bindings) b.Value.Unsettle(); // not .Values: that makes a view once
    }

    void ReportOnce(string message)
    {
        if (_faultReported || GameObject.Engine is null) return;
        _faultReported = true;
        GameObject.Engine.Faults.Report(this, "Controller", new ConfigurationException(message));
    }

    /// <summary>The controller file must load, and every track must find its object and something to animate there.</summary>
    public IEnumerable<string> Validate(ContentLibrary content)
    {
        if (_controllerName.Length == 0) yield break;
        var load = AnimationLibrary.LoadController(content, _controllerName);
        foreach (var p in load.Problems) yield return $"Controller '{_controllerName}': {p}";
        if (load.Controller is null || GameObject is null) yield break;
        var seen = new HashSet<AnimationClip>();
        // Its own list: a check leaves nothing behind in the component, so a copy spawned without it is the same.
        var scratch = new List<Component>();
        foreach (var st in load.Controller.States)
        {
            if (!seen.Add(st.Clip)) continue;
            foreach (var tr in st.Clip.TrackArray)
            {
                var target = tr.Path.Length == 0 ? GameObject : GameObject.Find(tr.Path);
                string where = $"Controller '{_controllerName}', state '{st.Name}', clip '{st.Clip.Name}'";
                if (target is null) { yield return $"{where}: track path '{tr.Path}' names no object under '{GameObject.Name}'"; continue; }
                if (tr.Property == AnimatedProperty.Color || tr.Property == AnimatedProperty.Alpha)
                {
                    scratch.Clear();
                    ClipBinding.CollectColored(target, scratch);
                    if (scratch.Count == 0) yield return $"{where}: '{target.Name}' has no shape, sprite, image or label to colour";
                }
                else if (tr.Property == AnimatedProperty.Sprite)
                {
                    scratch.Clear();
                    ClipBinding.CollectSprited(target, scratch);
                    if (scratch.Count == 0) yield return $"{where}: '{target.Name}' has no sprite renderer, sprite mesh or image to change";
                }
            }
        }
    }

    ClipBinding Bind(AnimationClip clip)
    {
        if (_bindings.TryGetValue(clip, out var b) && b.StillValid() && b.Settle(this)) return b;
        b = new ClipBinding(this, clip, settle: true);
        _bindings[clip] = b;
        return b;
    }

    internal float BaseOf(GameObject target, AnimatedProperty p)
    {
        if (_basePose.TryGetValue((target, p), out float v)) return v;
        var tr = target.Transform;
        v = p switch
        {
            AnimatedProperty.PositionX => tr.LocalPosition.X,
            AnimatedProperty.PositionY => tr.LocalPosition.Y,
            AnimatedProperty.Rotation => tr.LocalEulerAngles.Z,
            AnimatedProperty.ScaleX or AnimatedProperty.Scale => tr.LocalScale.X,
            AnimatedProperty.ScaleY => tr.LocalScale.Y,
            _ => 0,
        };
        _basePose[(target, p)] = v;
        return v;
    }
}
