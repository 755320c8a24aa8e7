namespace Manor.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>How a transition condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool or trigger parameter is set.</summary>
    If,
    /// <summary>A bool parameter is clear.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type;
    public float DefaultFloat;
    public int DefaultInt;
    public bool DefaultBool;
}

public sealed class AnimatorCondition
{
    public string Parameter = "";
    public AnimatorConditionMode Mode;
    public float Threshold;

    public AnimatorCondition() { }
    public AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Parameter = parameter; Mode = mode; Threshold = threshold;
    }
}

/// <summary>
/// A move to another state: taken when every condition holds and, with <see cref="HasExitTime"/>, once the
/// source state's normalized time reaches <see cref="ExitTime"/>. The cross-fade lasts
/// <see cref="Duration"/> seconds. A transition with neither conditions nor an exit time is never taken.
/// </summary>
public sealed class AnimatorTransition
{
    public string Destination = "";
    public List<AnimatorCondition> Conditions = new();
    public bool HasExitTime;
    /// <summary>Normalized time of the source state (1 = one pass of its clip).</summary>
    public float ExitTime = 1f;
    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration = 0.25f;
    /// <summary>Normalized time at which the destination starts.</summary>
    public float Offset;
    /// <summary>For transitions from any state: may it restart the state it leads to?</summary>
    public bool CanTransitionToSelf;

    public AnimatorTransition() { }
    public AnimatorTransition(string destination, float duration = 0.25f, params AnimatorCondition[] conditions)
    {
        Destination = destination; Duration = duration; Conditions = new List<AnimatorCondition>(conditions);
    }
}

public sealed class AnimatorState
{
    public string Name = "";
    public string Tag = "";
    /// <summary>The clip played in this state; none holds the pose the layer below gives.</summary>
    public AnimationClip? Clip;
    public float Speed = 1f;
    /// <summary>Optional float parameter multiplying <see cref="Speed"/>.</summary>
    public string SpeedParameter = "";
    public List<AnimatorTransition> Transitions = new();

    public AnimatorState() { }
    public AnimatorState(string name, AnimationClip? clip = null) { Name = name; Clip = clip; }
}

public sealed class AnimatorLayer
{
    public string Name = "";
    /// <summary>Weight at start; the base layer (index 0) always has weight 1.</summary>
    public float DefaultWeight = 1f;
    /// <summary>The state entered at start; empty means the first state.</summary>
    public string DefaultState = "";
    public List<AnimatorState> States = new();
    /// <summary>Transitions taken from whatever state the layer is in.</summary>
    public List<AnimatorTransition> AnyStateTransitions = new();
}

/// <summary>
/// An animation state machine description: parameters and layers of states with clips and transitions. Loaded
/// from JSON under content/anim/ or built in code; shared by every animator that uses it.
/// </summary>
public sealed class AnimatorController
{
    public string Name = "";
    public List<AnimatorParameter> Parameters = new();
    public List<AnimatorLayer> Layers = new();

    public AnimatorController() { }
    public AnimatorController(string name) => Name = name ?? "";

    public AnimatorController AddParameter(string name, AnimatorParameterType type)
    {
        Parameters.Add(new AnimatorParameter { Name = name, Type = type });
        return this;
    }

    public AnimatorLayer AddLayer(string name, float defaultWeight = 1f)
    {
        var l = new AnimatorLayer { Name = name, DefaultWeight = defaultWeight };
        Layers.Add(l);
        return l;
    }
}

public static class AnimatorLayerExtensions
{
    public static AnimatorState AddState(this AnimatorLayer layer, string name, AnimationClip? clip = null, string tag = "")
    {
        var s = new AnimatorState(name, clip) { Tag = tag ?? "" };
        layer.States.Add(s);
        return s;
    }

    public static AnimatorTransition AddTransition(this AnimatorState from, string destination, float duration = 0.25f, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition(destination, duration, conditions);
        from.Transitions.Add(t);
        return t;
    }

    public static AnimatorTransition AddAnyStateTransition(this AnimatorLayer layer, string destination, float duration = 0.25f, params AnimatorCondition[] conditions)
    {
        var t = new AnimatorTransition(destination, duration, conditions);
        layer.AnyStateTransitions.Add(t);
        return t;
    }
}
