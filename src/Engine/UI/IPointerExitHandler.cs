namespace Dohyo.Engine;

/// <summary>A component that hears when the pointer leaves the element and all of its descendants.</summary>
/// <remarks>Every enabled component of this kind on the receiving object hears it.</remarks>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
