using Dohyo.Engine;

namespace DohyoDash.Game.Tests.Support;

/// <summary>Counts the impacts a fighter's clips call, with how far in front of the fighter its fists were then.</summary>
public sealed class AttackCounter : Component
{
    public List<float> Reaches { get; } = new();

    public int Count => Reaches.Count;

    public void OnAttack() => Reaches.Add(Reach(SceneObject));

    /// <summary>How far in front of the fighter its farther fist is, in the fighter's own units.</summary>
    public static float Reach(SceneObject fighter)
    {
        var reach = float.MinValue;
        foreach (var hand in new[] { "Hand_Right", "Hand_Left" })
        {
            var fist = fighter.Transform.Find("Root/Pelvis/Spine/" + (hand == "Hand_Right" ? "UpperArm_Right/LowerArm_Right/" : "UpperArm_Left/LowerArm_Left/") + hand)!;
            reach = MathF.Max(reach, fighter.Transform.InverseTransformPoint(fist.Position).Z);
        }

        return reach;
    }
}

/// <summary>A "random" source that always picks the same hand, until it is told another.</summary>
internal sealed class FixedPick : Random
{
    public FixedPick(int value) => Value = value;

    public int Value { get; set; }

    public override int Next(int minValue, int maxValue) => Value;
}
