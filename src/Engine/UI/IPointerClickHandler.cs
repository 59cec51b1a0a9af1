namespace Dohyo.Engine;

/// <summary>A component that hears when the pointer is pressed and released over the element without a drag in between.</summary>
/// <remarks>Every enabled component of this kind on the receiving object hears it.</remarks>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
