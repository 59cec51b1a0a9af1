namespace VeskoKit;

/// <summary>The easing curves. The numbers are stored in authored data and never change.</summary>
public enum MotionType
{
    /// <summary>An authored keyframe curve.</summary>
    Custom = 0,
    Linear = 1,
    EaseIn = 2,
    EaseOut = 3,
    EaseInOut = 4,
    EaseInBack = 5,
    EaseOutBack = 6,
    EaseInOutBack = 7,
    EaseInElastic = 8,
    EaseOutElastic = 9,
    EaseInOutElastic = 10,
    EaseInBounce = 11,
    EaseOutBounce = 12,
    EaseInOutBounce = 13,
}
