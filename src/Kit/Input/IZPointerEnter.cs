namespace VeskoKit;

/// <summary>A component on a 3D object that hears the pointer start hovering over it.</summary>
public interface IZPointerEnter
{
    void OnZPointerEnter();
}
