namespace Fivestone.Platform.Animation;

public enum ParameterKind { Bool, Float, Trigger }

public enum ConditionOp { True, False, Trigger, Greater, Less, GreaterOrEqual, LessOrEqual, Equal, NotEqual }

/// <summary>One test of a transition on a named parameter.</summary>
public sealed record AnimatorCondition(string Param, ConditionOp Op, float Value)
{
    public ParameterKind Kind => Op switch
    {
        ConditionOp.True or ConditionOp.False => ParameterKind.Bool,
        ConditionOp.Trigger => ParameterKind.Trigger,
        _ => ParameterKind.Float,
    };
}

/// <summary>A state plays one clip, looping or holding its last pose, at a speed factor.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, int index, AnimationClip clip, bool loop, float speed)
    {
        Name = name;
        Index = index;
        Clip = clip;
        Loop = loop;
        Speed = speed;
    }

    public string Name { get; }
    public int Index { get; }
    public AnimationClip Clip { get; }
    public bool Loop { get; }
    public float Speed { get; }
}

/// <summary>
/// A move from one state (or from any state) to another when every condition holds and, with an exit
/// time, once that fraction of the clip has played. Triggers the transition tests are consumed when it is taken.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(int from, int to, AnimatorCondition[] conditions, float? exitTime, float duration, bool toSelf)
    {
        From = from;
        To = to;
        Conditions = conditions;
        ExitTime = exitTime;
        Duration = duration;
        CanTransitionToSelf = toSelf;
    }

    /// <summary>Index of the source state, or -1 for "any".</summary>
    public int From { get; }
    public int To { get; }
    internal AnimatorCondition[] Conditions { get; }
    public float? ExitTime { get; }

    /// <summary>Seconds over which numeric and colour tracks blend from the old pose into the new clip.</summary>
    public float Duration { get; }

    /// <summary>For "any" transitions: whether it may restart the state it leads to (off by default, so a trigger set every frame does not restart the clip every frame).</summary>
    public bool CanTransitionToSelf { get; }
}

/// <summary>A state machine read from content/animations/NAME.json; shared by every animator that names it.</summary>
public sealed class AnimatorController
{
    internal AnimatorController(string name, Dictionary<string, ParameterKind> parameters, AnimatorState[] states, int entry,
        AnimatorTransition[] any, AnimatorTransition[][] fromState)
    {
        Name = name;
        Parameters = parameters;
        States = states;
        Entry = entry;
        AnyTransitions = any;
        FromState = fromState;
    }

    public string Name { get; }

    /// <summary>Declared or inferred parameter kinds.</summary>
    public IReadOnlyDictionary<string, ParameterKind> Parameters { get; }

    internal AnimatorState[] States { get; }
    public int Entry { get; }
    internal AnimatorTransition[] AnyTransitions { get; }
    internal AnimatorTransition[][] FromState { get; }

    public int StateIndex(string name)
    {
        for (int i = 0; i < States.Length; i++)
            if (States[i].Name == name) return i;
        return -1;
    }
}
