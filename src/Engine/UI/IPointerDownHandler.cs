namespace Dohyo.Engine;

/// <summary>A component that hears when the pointer is pressed over the element.</summary>
/// <remarks>Every enabled component of this kind on the receiving object hears it.</remarks>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
