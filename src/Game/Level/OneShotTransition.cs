using Dohyo.Engine;
using VeskoKit.SceneManagement;

/// <summary>
/// Makes the scene transition on the same object a single-use one: after it has uncovered a new scene it is
/// unregistered (unless whoever registered it did so already) and its object removed, so later scene changes
/// use the transition beneath it again.
/// </summary>
/// <remarks>
/// The check waits for the end of the frame the out part finished in, so a screen that unregisters the
/// transition itself on that event does so first and nothing is reported twice.
/// </remarks>
public class OneShotTransition : Component
{
    private SceneTransition? transition;

    protected override void OnCreated()
    {
        transition = GetComponent<SceneTransition>();
        transition?.OnOutFinished.AddListener(OnOutFinished);
    }

    protected override void OnDestroyed() => transition?.OnOutFinished.RemoveListener(OnOutFinished);

    private void OnOutFinished() => StartTask(RetireAtEndOfFrame());

    private IEnumerator<Wait?> RetireAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        if (transition != null && VeskoSceneManager.ActiveTransitions.Contains(transition))
        {
            VeskoSceneManager.UnregisterSceneTransition(transition);
        }

        Runtime.Destroy(SceneObject);
    }
}
