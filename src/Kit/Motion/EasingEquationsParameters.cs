namespace VeskoKit;

/// <summary>The parameters of the parameterised easing curves, one object per curve family; every constructor fills all four.</summary>
[Serializable]
public sealed class EasingEquationsParameters
{
    /// <summary>The curve of <see cref="MotionType.Custom"/>.</summary>
    public CustomParameters Custom;

    /// <summary>The power of <see cref="MotionType.EaseIn"/>, <see cref="MotionType.EaseOut"/> and <see cref="MotionType.EaseInOut"/>.</summary>
    public EaseInOutParameters EaseInOut;

    /// <summary>The overshoot of the three back curves.</summary>
    public EaseInOutBackParameters EaseInOutBack;

    /// <summary>The elasticity of the three elastic curves.</summary>
    public EaseInOutElasticParameters EaseInOutElastic;

    public EasingEquationsParameters()
        : this(new CustomParameters(), new EaseInOutParameters(), new EaseInOutBackParameters(), new EaseInOutElasticParameters())
    {
    }

    public EasingEquationsParameters(CustomParameters custom)
        : this(custom, new EaseInOutParameters(), new EaseInOutBackParameters(), new EaseInOutElasticParameters())
    {
    }

    public EasingEquationsParameters(EaseInOutParameters easeInOut)
        : this(new CustomParameters(), easeInOut, new EaseInOutBackParameters(), new EaseInOutElasticParameters())
    {
    }

    public EasingEquationsParameters(EaseInOutBackParameters easeInOutBack)
        : this(new CustomParameters(), new EaseInOutParameters(), easeInOutBack, new EaseInOutElasticParameters())
    {
    }

    public EasingEquationsParameters(EaseInOutElasticParameters easeInOutElastic)
        : this(new CustomParameters(), new EaseInOutParameters(), new EaseInOutBackParameters(), easeInOutElastic)
    {
    }

    public EasingEquationsParameters(CustomParameters custom, EaseInOutParameters easeInOut, EaseInOutBackParameters easeInOutBack, EaseInOutElasticParameters easeInOutElastic)
    {
        ArgumentNullException.ThrowIfNull(custom);
        ArgumentNullException.ThrowIfNull(easeInOut);
        ArgumentNullException.ThrowIfNull(easeInOutBack);
        ArgumentNullException.ThrowIfNull(easeInOutElastic);
        Custom = custom;
        EaseInOut = easeInOut;
        EaseInOutBack = easeInOutBack;
        EaseInOutElastic = easeInOutElastic;
    }

    /// <summary>The authored curve of <see cref="MotionType.Custom"/>.</summary>
    [Serializable]
    public sealed class CustomParameters
    {
        /// <summary>Defaults to the straight line through (0, 0) and (1, 1).</summary>
        public KeyframeCurve Curve = KeyframeCurve.Linear();
    }

    /// <summary>The integer power of the ease-in, ease-out and ease-in-out curves (2 to 25 in the tools).</summary>
    [Serializable]
    public sealed class EaseInOutParameters
    {
        public int EasingPower = 2;

        public EaseInOutParameters()
        {
        }

        public EaseInOutParameters(int easingPower)
        {
            EasingPower = easingPower;
        }
    }

    /// <summary>The overshoot of the back curves.</summary>
    [Serializable]
    public sealed class EaseInOutBackParameters
    {
        public float BackPower = 1.5f;

        public EaseInOutBackParameters()
        {
        }

        public EaseInOutBackParameters(float backPower)
        {
            BackPower = backPower;
        }
    }

    /// <summary>The elasticity of the elastic curves (0.1 to 0.9 in the tools; 1 would make the period zero).</summary>
    [Serializable]
    public sealed class EaseInOutElasticParameters
    {
        public float ElasticityPower = 0.5f;

        public EaseInOutElasticParameters()
        {
        }

        public EaseInOutElasticParameters(float elasticityPower)
        {
            ElasticityPower = elasticityPower;
        }
    }
}
