using Dohyo.Engine;
using VeskoKit;
using VeskoKit.SceneManagement;

/// <summary>
/// The game's win screen: the kit's win screen ("next" and "replay" buttons that each work once) that also
/// registers the win transition, so the scene change after a win plays it, and opens the level map over itself
/// (its map button), to play an earlier level again from the win.
/// </summary>
/// <remarks>
/// The screen lives in the level's HUD and goes with the level scene, before the win transition has finished
/// uncovering the next one; the transition therefore removes itself after its one use
/// (<see cref="OneShotTransition"/>). When the screen is still there at the end, it unregisters the transition
/// itself.
/// </remarks>
public class LevelWinScreen_Game : LevelWinScreen
{
    /// <summary>The template of the transition to play after a win.</summary>
    public SceneObject? winTransition;

    /// <summary>The transition registered from <see cref="winTransition"/>, while it is registered.</summary>
    [NotAuthored]
    public SceneTransition? transition;

    /// <summary>The button that opens the level map over the screen, to play an earlier level again; may be absent.</summary>
    public Button? mapBTN;

    /// <summary>Unlocks the buttons, shows the screen and registers the win transition for the next scene change.</summary>
    public override void OnLevelCompleted()
    {
        base.OnLevelCompleted();
        if (mapBTN != null)
        {
            mapBTN.interactable = true;
        }

        transition = VeskoSceneManager.RegisterSceneTransition(winTransition);
        transition?.OnOutFinished.AddListener(OnTransitionEnded);
    }

    /// <summary>Opens the level map over the screen; closing it comes back here.</summary>
    public void OpenLevelMap() => Runtime.FindFirst<LevelMap>()?.OpenOverWinScreen(this);

    /// <summary>A level was chosen on the map over the screen: locks the buttons (so none starts a second load) and hides the screen, as they do.</summary>
    public void LeaveForLevelMap()
    {
        SetButtonsInteractable(false);
        if (mapBTN != null)
        {
            mapBTN.interactable = false;
        }

        myUIEG?.Hide();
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
}
