namespace Dohyo.Engine;

/// <summary>Places the object's children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    internal override int MainAxis => 1;
}
