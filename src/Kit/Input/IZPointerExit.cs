namespace VeskoKit;

/// <summary>A component on a 3D object that hears the pointer stop hovering over it.</summary>
public interface IZPointerExit
{
    void OnZPointerExit();
}
