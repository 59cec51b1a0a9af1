using System.Numerics;
using Dohyo.Engine;

namespace VAzezuzGameKit;

/// <summary>What one consumable animation shares between its runs: the host of its frame tasks, its flags and the units it holds.</summary>
public class ConsumableAnimation
{
    public Component? player;

    public bool isUnitAnimationPlaying;

    public bool isBarPulseAnimationPlaying;

    public bool isBarCountAnimationPlaying;

    public List<UIRect> heldVisualUnits = new();

    public ConsumablesManager.Consumable? lastConsumable;

    public FrameTask? playingEnum;

    public List<FrameTask> runningUnitTasks = new();

    public List<FrameTask> runningBarTasks = new();

    public FrameTask? runningBarIncrementTask;

    public FrameTask? lastBarIncrementTask;

    public UIRect? canvasRT;

    public int animationsPlayed;

    public Color barTXTOriginalColor = Color.White;

#pragma warning disable IDE1006 // The toolkit's fixed parameter name: callers may pass it by name.
    public void Initialize(Component _player) => player = _player;
#pragma warning restore IDE1006

    /// <summary>Hands the held units over (a new list), forgets them and clears the unit-animation flag.</summary>
    public List<UIRect> GetAndClearHeldVisualUnits()
    {
        var units = new List<UIRect>(heldVisualUnits);
        heldVisualUnits.Clear();
        isUnitAnimationPlaying = false;
        return units;
    }

    public bool IsUnitAnimationPlaying() => isUnitAnimationPlaying;

    public void StopMainTask()
    {
        if (player != null && playingEnum != null)
        {
            playingEnum.Stop();
        }
    }

    public void StopUnitAnimations()
    {
        if (player == null)
        {
            return;
        }

        foreach (var task in runningUnitTasks)
        {
            task.Stop();
        }

        runningUnitTasks.Clear();
    }

    /// <summary>Stops the bar pulse and puts the bar's icon scale and number colour back.</summary>
    public void StopBarAnimationAndResetIt()
    {
        isBarPulseAnimationPlaying = false;
        if (player == null)
        {
            return;
        }

        foreach (var task in runningBarTasks)
        {
            task.Stop();
        }

        runningBarTasks.Clear();
        if (lastConsumable?.Bar is { } bar)
        {
            if (bar.AmountTXT() is { } text)
            {
                text.color = barTXTOriginalColor;
            }

            if (bar.IconRect() is { } icon)
            {
                icon.Transform.LocalScale = Vector3.One;
            }
        }
    }
}
