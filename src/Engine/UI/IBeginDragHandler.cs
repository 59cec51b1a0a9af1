namespace Dohyo.Engine;

/// <summary>A component that hears when a press over the element has moved far enough to count as a drag.</summary>
/// <remarks>Every enabled component of this kind on the receiving object hears it.</remarks>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
