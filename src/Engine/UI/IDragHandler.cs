namespace Dohyo.Engine;

/// <summary>A component that hears when the pointer moves during a drag that began over the element.</summary>
/// <remarks>Every enabled component of this kind on the receiving object hears it.</remarks>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
