namespace Dohyo.Engine;

/// <summary>Places the object's children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    internal override int MainAxis => 0;
}
