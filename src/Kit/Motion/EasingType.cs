namespace VeskoKit;

/// <summary>An authored choice of easing: a curve and the parameters the parameterised curves need.</summary>
/// <remarks>Shared by reference when passed on: a change to it reaches every motion that holds it.</remarks>
[Serializable]
public sealed class EasingType
{
    /// <summary>The curve; <see cref="MotionType.EaseIn"/> when nothing is authored.</summary>
    public MotionType Easing = MotionType.EaseIn;

    public EasingEquationsParameters Parameters;

    /// <summary>The choice content starts from: <see cref="MotionType.EaseIn"/> with the default parameters.</summary>
    public EasingType()
        : this(MotionType.EaseIn, new EasingEquationsParameters())
    {
    }

    public EasingType(MotionType easing, EasingEquationsParameters parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        Easing = easing;
        Parameters = parameters;
    }
}
