namespace Tidefall.Platform.Animation;

/// <summary>A state of a controller: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;
}

/// <summary>
/// A move from one state to another. It fires when its <see cref="trigger"/> is set (the trigger is used up), or, with
/// <see cref="atEnd"/>, once the state's clip has played to its end; with both, both must hold.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>The state left; "*" or empty for any state.</summary>
    public string from = "*";
    public string to = "";
    public string trigger = "";
    public bool atEnd;
}

/// <summary>
/// States, the default state and the transitions between them. Like clips, controllers are shared assets by name,
/// never changed during play; every <see cref="Animator"/> keeps its own current state, time and triggers.
/// Transitions are tried in list order; the first that can fire does.
/// </summary>
public sealed class AnimatorController
{
    public string name = "";
    public string defaultState = "";
    public List<AnimatorState> states = new();
    public List<AnimatorTransition> transitions = new();

    public override string ToString() => name;
}
