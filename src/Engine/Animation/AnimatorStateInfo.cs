namespace Dohyo.Engine;

/// <summary>What an animator is playing: a state, how far into it and how fast.</summary>
/// <param name="Name">The state's name; empty when nothing plays.</param>
/// <param name="NameHash"><see cref="Animator.StringToHash"/> of the name.</param>
/// <param name="NormalizedTime">Plays of the clip so far: 0.5 is half way through the first, 2.25 a quarter into the third (a clip that does not loop keeps counting past 1).</param>
/// <param name="Length">The clip's length in seconds (1 for a state with no clip or an empty one).</param>
/// <param name="Speed">The state's speed.</param>
/// <param name="Loop">Whether the state loops.</param>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float NormalizedTime, float Length, float Speed, bool Loop)
{
    public bool IsName(string name) => Name == name;
}
