using System.Numerics;
using Dohyo.Engine;
using VeskoKit;

namespace VAzezuzGameKit;

/// <summary>How the units of a consumable increase pop up, fly to the bar and vanish, and what they sound like.</summary>
[Serializable]
public class ConsumableIncreaseAnimationData
{
    public int VisualsPer100Units = 10;

    public int MinimumVisualUnits = 1;

    /// <summary>Most visual units; 0 means unlimited.</summary>
    public int MaximumVisualUnits;

    public float ShowingAnimationStartDelay;

    /// <summary>World x and y of the point the units pop up around; absent means the units' root canvas.</summary>
    [NotAuthored]
    public Vector2? ShowingUnitsCustomPosition;

    public Vector3 ShowingUnitsScale = Vector3.One;

    public float ShowingSignleUnitDuration = 0.75f;

    public float ShowingUnitsInterval = 0.07f;

    /// <summary>Radius of the pop-up circle as a part of half the smallest canvas dimension.</summary>
    public float ShowingUnitsRadiusPercentage = 0.2f;

    public EasingType ShowEasingType = new(MotionType.EaseOutElastic, new EasingEquationsParameters(new EasingEquationsParameters.EaseInOutElasticParameters(0.4f)));

    public HideStartBehaviour UnitsHideStartBehaviour = HideStartBehaviour.AfterSelfShow;

    public float HidingUnitsDelay;

    public float HidingUnitsInterval = 0.07f;

    public bool MoveToBar = true;

    public Vector3 ReachBarUnitsScale = Vector3.One;

    public float HidingUnitsMovementDuration = 0.5f;

    public float HidingSignleUnitDuration;

    public EasingType MoveEasingType = new(MotionType.EaseInBack, new EasingEquationsParameters(new EasingEquationsParameters.EaseInOutBackParameters(0.9f)));

    public EasingType HideEasingType = new(MotionType.EaseOut, new EasingEquationsParameters());

    public Color BarInreasingColor = new(0.992f, 0.843f, 0.023f, 1f);

    public Vector3 BarUnitIconIncreaseScale = new(1.2f, 1.2f, 1.2f);

    public SFXClip SingleUnitShowAC = UnitSound();

    public SFXClip SingleUnitMoveAC = UnitSound();

    public SFXClip SingleUnitHideAC = UnitSound();

    /// <summary>Units left silent after each unit that plays the single-unit sounds.</summary>
    public int SingleUnitSoundSkips = 1;

    public SFXClip GroupShowAC = GroupSound();

    public SFXClip GroupMoveAC = GroupSound();

    public SFXClip GroupHideAC = GroupSound();

    private static SFXClip UnitSound() => new(null, new FloatRange(0.5f, 0.6f), new FloatRange(0.8f, 1.2f));

    private static SFXClip GroupSound() => new(null, new FloatRange(0.8f, 1f), new FloatRange(0.8f, 1.2f));
}
