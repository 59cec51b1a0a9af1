using System.Globalization;
using System.Numerics;
using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// The win screen's account of the play: the moves against the level's par (and the best win when it was
/// better), and, for a win within the par, the "Perfect!" stamp pressed onto the card once the stars are in,
/// with the coin bonus when this is the level's first perfect.
/// </summary>
/// <remarks>
/// Filled when the level is completed, from the HUD's <see cref="MoveCounter"/>. Without a known par the
/// card shows the moves alone: no par, no stamp, the authored cheer.
/// </remarks>
public sealed class WinMovesCard : Component
{
    /// <summary>The play's counter; the level's own when not set.</summary>
    public MoveCounter? counter;

    /// <summary>What pays the bonus; the level's own when not set.</summary>
    public CoinReward? coinReward;

    /// <summary>The line with the moves, the par and the best.</summary>
    public TextElement? resultTxt;

    /// <summary>The cheer under the stars: kept as authored without a par, a challenge when the par was missed, hidden for a perfect.</summary>
    public TextElement? cheerTxt;

    /// <summary>The "Perfect!" stamp, switched on only for a perfect win.</summary>
    public Transform? stamp;

    /// <summary>The stamp's opacity, faded in as it lands.</summary>
    public OpacityGroup? stampGroup;

    /// <summary>The bonus badge, switched on only when a bonus is paid.</summary>
    public SceneObject? bonusObject;

    public TextElement? bonusTxt;

    public string movesFormat = "{0} moves";

    public string oneMoveFormat = "{0} move";

    public string parFormat = "  ·  par {0}";

    public string bestFormat = "  ·  best {0}";

    /// <summary>The cheer when the par is known and was missed.</summary>
    public string missedParFormat = "Win in {0} for a Perfect!";

    public string bonusFormat = "+{0}";

    /// <summary>Seconds after the completion before the stamp lands: the stars pop in first.</summary>
    public float stampDelay = 1.15f;

    /// <summary>Seconds the stamp takes to come down onto the card.</summary>
    public float stampDuration = 0.2f;

    /// <summary>The stamp's scale, as a share of its own, when it starts to come down.</summary>
    public float stampFromScale = 2.6f;

    /// <summary>Played as the stamp lands.</summary>
    public SFXClip? stampSFX;

    private string authoredCheer = string.Empty;
    private Vector3 stampRestScale = Vector3.One;

    /// <summary>True when the card shows the stamp for the last completion.</summary>
    public bool ShowsPerfect { get; private set; }

    /// <summary>The bonus shown for the last completion, 0 when none.</summary>
    public float BonusShown { get; private set; }

    /// <summary>Fills the card for the play just won and, for a perfect, brings the stamp down after <see cref="stampDelay"/>.</summary>
    public void OnLevelCompleted()
    {
        counter ??= Runtime.FindFirst<MoveCounter>();
        coinReward ??= Runtime.FindFirst<CoinReward>();
        var moves = counter?.Moves ?? 0;
        var par = counter?.Par ?? 0;
        ShowsPerfect = counter is { IsWithinPar: true };
        BonusShown = coinReward != null ? coinReward.PerfectBonusFor(counter) : 0f;

        if (resultTxt != null)
        {
            var text = Format(moves == 1 ? oneMoveFormat : movesFormat, moves);
            if (par > 0)
            {
                text += Format(parFormat, par);
            }

            if (counter?.PreviousBest is { } best && best.Moves < moves)
            {
                text += Format(bestFormat, best.Moves);
            }

            resultTxt.Text = text;
        }

        if (cheerTxt != null)
        {
            cheerTxt.Text = par > 0 && !ShowsPerfect ? Format(missedParFormat, par) : authoredCheer;
            cheerTxt.SceneObject.SetActive(!ShowsPerfect);
        }

        if (bonusTxt != null)
        {
            bonusTxt.Text = Format(bonusFormat, BonusShown);
        }

        bonusObject?.SetActive(BonusShown > 0f);
        if (stamp == null)
        {
            return;
        }

        stamp.SceneObject.SetActive(ShowsPerfect);
        if (!ShowsPerfect)
        {
            return;
        }

        SetStamp(0f);
        CompactTasks.StartCompactTask(this, stampDelay, stampDuration, t => SetStamp(Math.Clamp(t, 0f, 1f)), null, Landed);
    }

    protected override void OnCreated()
    {
        authoredCheer = cheerTxt?.Text ?? string.Empty;
        if (stamp != null)
        {
            stampRestScale = stamp.LocalScale;
            stamp.SceneObject.SetActive(false);
        }

        bonusObject?.SetActive(false);
    }

    protected override void OnEnabled() => ProgressManager.OnLevelCompleted.AddListener(OnLevelCompleted);

    protected override void OnDisabled() => ProgressManager.OnLevelCompleted.RemoveListener(OnLevelCompleted);

    private static string Format(string format, float value) => string.Format(CultureInfo.InvariantCulture, format, value);

    /// <summary>The stamp's fall: from large and clear to its own size and fully inked, faster as it nears the card.</summary>
    private void SetStamp(float t)
    {
        var eased = t * t;
        stamp!.LocalScale = stampRestScale * float.Lerp(stampFromScale, 1f, eased);
        if (stampGroup != null)
        {
            stampGroup.alpha = Math.Clamp(t * 2f, 0f, 1f);
        }
    }

    private void Landed()
    {
        SetStamp(1f);
        if (stampSFX?.Clip != null)
        {
            SFXPlayer.Play(stampSFX, false);
        }
    }
}
