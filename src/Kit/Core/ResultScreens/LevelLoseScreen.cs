using Dohyo.Engine;
using VeskoKit.SceneManagement;

namespace VeskoKit;

/// <summary>A ready-made lose screen: shown when the current level is failed, with a button that replays it once.</summary>
/// <remarks>The screen listens only while it is enabled, so a disabled screen misses the failure.</remarks>
public class LevelLoseScreen : Component
{
    /// <summary>The screen's group of show/hide elements.</summary>
    public ShowHideComponent? myUIEG;

    /// <summary>The button that replays the level; may be absent.</summary>
    public Button? replayBTN;

    /// <summary>A transition kept with the screen for projects that want one; the screen itself does not use it.</summary>
    public SceneTransition? sceneTransition;

    /// <summary>Makes the replay button interactable, then shows the screen.</summary>
    public void OnLevelFailed()
    {
        if (replayBTN != null)
        {
            replayBTN.interactable = true;
        }

        myUIEG?.Show();
    }

    /// <summary>Replays the level, then locks the button and hides the screen.</summary>
    public void Replay()
    {
        ProgressManager.ReplayCurrentLevel();
        if (replayBTN != null)
        {
            replayBTN.interactable = false;
        }

        myUIEG?.Hide();
    }

    protected override void OnEnabled()
    {
        ProgressManager.OnLevelFailed.AddListener(OnLevelFailed);
        replayBTN?.onClick.AddListener(Replay);
    }

    protected override void OnDisabled()
    {
        ProgressManager.OnLevelFailed.RemoveListener(OnLevelFailed);
        replayBTN?.onClick.RemoveListener(Replay);
    }
}
