namespace Dohyo.Engine;

/// <summary>A state of an animation controller: a clip played at a speed, once or looping, and the ways out.</summary>
[Serializable]
public sealed class ControllerState
{
    public string name = "";

    /// <summary>The clip posed in this state; none holds the rest pose.</summary>
    public AnimationClip? clip;

    /// <summary>Playback speed (1 = the clip's own pace); not negative.</summary>
    public float speed = 1f;

    /// <summary>Whether the clip starts over at its end; otherwise its last pose holds.</summary>
    public bool loop;

    /// <summary>Checked in order; the first whose conditions hold is taken.</summary>
    public List<ControllerTransition> transitions = new();
}
