using Dohyo.Engine;
using VeskoKit;
using VeskoKit.SceneManagement;

/// <summary>
/// The game's win screen: the kit's win screen ("next" and "replay" buttons that each work once) that also
/// registers the win transition, so the scene change after a win plays it.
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

    /// <summary>Unlocks the buttons, shows the screen and registers the win transition for the next scene change.</summary>
    public override void OnLevelCompleted()
    {
        base.OnLevelCompleted();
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
}
