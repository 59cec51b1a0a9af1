namespace VeskoKit;

/// <summary>How a repeating object motion goes on after a cycle; stored in content as its integer value.</summary>
public enum MotionWrapMode
{
    Default = 0,
    Once = 1,
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}
