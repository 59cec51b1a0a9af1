using Dohyo.Engine;

/// <summary>Shows the splash for a moment, then loads the scene that follows it.</summary>
public sealed class SplashScreen : Component
{
    /// <summary>Seconds the splash stays on screen.</summary>
    public float delay = 1f;

    /// <summary>The scene to load afterwards; empty loads the next scene of the build.</summary>
    public string nextScene = string.Empty;

    protected override void OnFirstFrame() => CallLater(LoadNext, delay);

    public void LoadNext()
    {
        var scenes = Runtime.Scenes;
        if (nextScene.Length > 0)
        {
            scenes.LoadScene(nextScene);
        }
        else if (scenes.ActiveSceneIndex + 1 < scenes.SceneCount)
        {
            scenes.LoadScene(scenes.ActiveSceneIndex + 1);
        }
    }
}
