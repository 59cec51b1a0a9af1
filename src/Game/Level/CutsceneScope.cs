using Dohyo.Engine;

/// <summary>
/// The cutscene overlay (the bars that close in on the picture while a sequence plays). The last one
/// created is <see cref="Instance"/>, the one <see cref="CutsceneManager"/> shows and hides.
/// </summary>
public class CutsceneScope : Component
{
    /// <summary>The overlay's show/hide element.</summary>
    public ShowHideComponent? scopeUIEG;

    /// <summary>The last scope created in the run; null once it is destroyed.</summary>
    public static CutsceneScope? Instance { get; private set; }

    /// <summary>Shows the overlay, at once when <paramref name="immediate"/> is true.</summary>
    public void ShowScope(bool immediate) => scopeUIEG?.Show(!immediate);

    /// <summary>Hides the overlay, at once when <paramref name="immediate"/> is true.</summary>
    public void HideScope(bool immediate) => scopeUIEG?.Hide(!immediate);

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    [StaticReset]
    internal static void ResetStatics() => Instance = null;
}
