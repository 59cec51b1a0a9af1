namespace Dohyo.Engine;

/// <summary>One opacity for a whole subtree of interface elements, and a switch for their input.</summary>
/// <remarks>Groups nest: an element's opacity is its colour's times every group's above it.</remarks>
public sealed class OpacityGroup : Component, IInterfaceInputs
{
    /// <summary>The subtree's opacity, 0 (invisible) to 1.</summary>
    public float alpha = 1f;

    /// <summary>False makes every button below non-interactable while it stays false.</summary>
    public bool interactable = true;

    /// <summary>False lets the pointer pass through the subtree's elements to what lies below.</summary>
    public bool receivesInput = true;

    /// <summary>True makes the subtree let the pointer pass while <see cref="alpha"/> is 0.</summary>
    public bool noInputWhenTransparent;

    /// <summary>The opacity, kept between 0 and 1.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>True when the subtree's elements can be hit by the pointer as far as this group is concerned.</summary>
    public bool TakesInput => receivesInput && !(noInputWhenTransparent && alpha <= 0f);

    private (float Alpha, bool ReceivesInput, bool NoInputWhenTransparent) seen;

    bool IInterfaceInputs.ChangedSinceSeen() => seen != (alpha, receivesInput, noInputWhenTransparent);

    void IInterfaceInputs.See() => seen = (alpha, receivesInput, noInputWhenTransparent);
}
