namespace Dohyo.Engine;

/// <summary>A component that hears when the pointer is released after a drag that began over the element.</summary>
/// <remarks>Every enabled component of this kind on the receiving object hears it.</remarks>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
