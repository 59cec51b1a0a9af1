namespace Dohyo.Engine;

/// <summary>Room kept free inside a layout group's rectangle, in canvas units.</summary>
[Serializable]
public sealed class LayoutPadding
{
    public float left;
    public float right;
    public float top;
    public float bottom;
}
