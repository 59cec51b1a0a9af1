namespace VeskoKit;

/// <summary>How a repeating object motion goes on after a cycle; stored in content as its integer value.</summary>
/// <remarks>Only <see cref="Loop"/> and <see cref="PingPong"/> repeat: any other value plays one cycle.</remarks>
public enum MotionWrapMode
{
    Once = 1,
    Loop = 2,
    PingPong = 4,
}
