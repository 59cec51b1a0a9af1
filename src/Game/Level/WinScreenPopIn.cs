using System.Numerics;
using Dohyo.Engine;
using VeskoKit;
using VeskoKit.ZTweeners;

/// <summary>
/// Pops the win screen's stars and buttons in one after another when the screen starts to show: each grows
/// from a small scale to its own with an overshooting ease.
/// </summary>
public sealed class WinScreenPopIn : Component
{
    /// <summary>The screen whose showing starts the pops.</summary>
    public ShowHideGroup? screen;

    /// <summary>What pops, in order.</summary>
    public List<Transform> popTargets = new();

    /// <summary>The share of its own scale each one starts from.</summary>
    public float fromScale = 0.2f;

    /// <summary>Seconds after the screen starts showing before the first pop.</summary>
    public float firstDelay = 0.35f;

    /// <summary>Seconds between one pop and the next.</summary>
    public float stagger = 0.18f;

    /// <summary>Seconds each pop takes.</summary>
    public float popDuration = 0.45f;

    public EasingType popEasing = new(MotionType.EaseOutBack, new EasingEquationsParameters(new EasingEquationsParameters.EaseInOutBackParameters(2.2f)));

    private readonly List<Vector3> restScales = new();
    private readonly List<ZTween> running = new();

    /// <summary>Starts the pops from the beginning; pops under way are cut short first.</summary>
    public void PopIn()
    {
        foreach (var tween in running)
        {
            tween.Terminate();
        }

        running.Clear();
        for (var i = 0; i < popTargets.Count; i++)
        {
            var target = popTargets[i];
            if (target == null)
            {
                continue;
            }

            var rest = restScales[i];
            target.LocalScale = rest * fromScale;
            running.Add(ZTweener.Scale(target, rest, popDuration)
                .SetDelay(firstDelay + (stagger * i))
                .SetEasingType(popEasing));
        }
    }

    protected override void OnCreated()
    {
        restScales.Clear();
        foreach (var target in popTargets)
        {
            restScales.Add(target?.LocalScale ?? Vector3.One);
        }
    }

    protected override void OnEnabled() => screen?.OnShowStarted.AddListener(PopIn);

    protected override void OnDisabled() => screen?.OnShowStarted.RemoveListener(PopIn);
}
