namespace Dohyo.Engine;

/// <summary>A component that hears when the mouse wheel turns while the pointer is over the element.</summary>
/// <remarks>Every enabled component of this kind on the receiving object hears it.</remarks>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
