namespace Dohyo.Engine;

/// <summary>Sizes the object's rectangle to its content: the layout group or text on the same object.</summary>
/// <remarks>A scroll view's content usually carries one, so that it grows with its list.</remarks>
public sealed class FitToContent : Component, IInterfaceInputs
{
    public FitMode horizontalFit = FitMode.Unconstrained;

    public FitMode verticalFit = FitMode.PreferredSize;

    private (FitMode Horizontal, FitMode Vertical) seen;

    bool IInterfaceInputs.ChangedSinceSeen() => seen != (horizontalFit, verticalFit);

    void IInterfaceInputs.See() => seen = (horizontalFit, verticalFit);
}
