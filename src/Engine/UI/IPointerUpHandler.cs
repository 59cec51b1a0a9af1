namespace Dohyo.Engine;

/// <summary>A component that hears when the pointer that was pressed over the element is released, wherever it is then.</summary>
/// <remarks>Every enabled component of this kind on the receiving object hears it.</remarks>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
