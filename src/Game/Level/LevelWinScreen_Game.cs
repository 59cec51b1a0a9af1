using Dohyo.Engine;
using VeskoKit;
using VeskoKit.SceneManagement;

/// <summary>
/// The game's win screen: it opens when the level is completed, with "next" and "replay" buttons that each
/// work once, and registers the win transition so the scene change after a win plays it.
/// </summary>
/// <remarks>
/// The screen lives in the level's HUD and goes with the level scene, before the win transition has finished
/// uncovering the next one; the transition therefore removes itself after its one use
/// (<see cref="OneShotTransition"/>). When the screen is still there at the end, it unregisters the transition
/// itself, as before.
/// </remarks>
public class LevelWinScreen_Game : Component
{
    /// <summary>The screen's show/hide group.</summary>
    public ShowHideComponent? myUIEG;

    /// <summary>The "next" button; may be absent.</summary>
    public Button? nextBTN;

    /// <summary>The "replay" button; may be absent.</summary>
    public Button? replayBTN;

    /// <summary>The template of the transition to play after a win.</summary>
    public SceneObject? winTransition;

    /// <summary>The transition registered from <see cref="winTransition"/>, while it is registered.</summary>
    [NotAuthored]
    public SceneTransition? transition;

    /// <summary>Unlocks the buttons, shows the screen and registers the win transition for the next scene change.</summary>
    public void OnLevelCompleted()
    {
        SetButtonsInteractable(true);
        myUIEG?.Show();
        transition = VeskoSceneManager.RegisterSceneTransition(winTransition);
        transition?.OnOutFinished.AddListener(OnTransitionEnded);
    }

    /// <summary>Unregisters the win transition once it has uncovered the new scene.</summary>
    public void OnTransitionEnded()
    {
        if (transition == null)
        {
            return;
        }

        transition.OnOutFinished.RemoveListener(OnTransitionEnded);
        if (VeskoSceneManager.ActiveTransitions.Contains(transition))
        {
            VeskoSceneManager.UnregisterSceneTransition(transition);
        }

        transition = null;
    }

    /// <summary>Loads the next level, locks the buttons (a second tap loads nothing) and hides the screen.</summary>
    public void Next()
    {
        ProgressManager.LoadNextLevel();
        SetButtonsInteractable(false);
        myUIEG?.Hide();
    }

    /// <summary>Replays the level, locks the buttons and hides the screen.</summary>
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

    private void SetButtonsInteractable(bool interactable)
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
