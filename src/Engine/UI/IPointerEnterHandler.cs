namespace Dohyo.Engine;

/// <summary>A component that hears when the pointer comes over the element or one of its descendants.</summary>
/// <remarks>Every enabled component of this kind on the receiving object hears it.</remarks>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
