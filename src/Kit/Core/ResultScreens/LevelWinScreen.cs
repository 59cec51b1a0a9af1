using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// A ready-made win screen: shown when the current level is completed, with a button to the next level and
/// one that replays this one. Each button works once; the screen hides as soon as one is used.
/// </summary>
/// <remarks>
/// The screen listens only while it is enabled, so a disabled screen misses the completion. Completing the
/// last level of a game that does not loop fires the game-completed event instead, and the screen stays hidden.
/// </remarks>
public class LevelWinScreen : Component
{
    /// <summary>The screen's group of show/hide elements.</summary>
    public ShowHideComponent? myUIEG;

    /// <summary>The button to the next level; may be absent.</summary>
    public Button? nextBTN;

    /// <summary>The button that replays the level; may be absent.</summary>
    public Button? replayBTN;

    /// <summary>Makes the present buttons interactable, then shows the screen.</summary>
    public virtual void OnLevelCompleted()
    {
        SetButtonsInteractable(true);
        myUIEG?.Show();
    }

    /// <summary>Loads the next level, then locks the buttons (so a second tap cannot start a second load) and hides the screen.</summary>
    public void Next()
    {
        ProgressManager.LoadNextLevel();
        SetButtonsInteractable(false);
        myUIEG?.Hide();
    }

    /// <summary>Replays the level, then locks the buttons and hides the screen.</summary>
    public void Replay()
    {
        ProgressManager.ReplayCurrentLevel();
        SetButtonsInteractable(false);
        myUIEG?.Hide();
    }

    protected override void OnEnabled()
    {
        ProgressManager.OnLevelCompleted.AddListener(OnLevelCompleted);
        nextBTN?.onClick.AddListener(Next);
        replayBTN?.onClick.AddListener(Replay);
    }

    protected override void OnDisabled()
    {
        ProgressManager.OnLevelCompleted.RemoveListener(OnLevelCompleted);
        nextBTN?.onClick.RemoveListener(Next);
        replayBTN?.onClick.RemoveListener(Replay);
    }

    /// <summary>Locks or unlocks the buttons that are present.</summary>
    protected void SetButtonsInteractable(bool interactable)
    {
        if (nextBTN != null)
        {
            nextBTN.interactable = interactable;
        }

        if (replayBTN != null)
        {
            replayBTN.interactable = interactable;
        }
    }
}
