namespace Dohyo.Engine;

/// <summary>Answers whether the pointer is over an interface element; the interface's event system provides it.</summary>
public interface IPointerOverInterface
{
    /// <summary>True when an element is under the mouse, or under a touch that began this frame.</summary>
    bool IsPointerOverInterface();
}
