using Dohyo.Engine;

/// <summary>Shows and hides the cutscene overlay of <see cref="CutsceneScope.Instance"/>, animated; timelines and authored bindings call it.</summary>
public class CutsceneManager : Component
{
    public void StartCutscene() => CutsceneScope.Instance?.ShowScope(false);

    public void EndCutscene() => CutsceneScope.Instance?.HideScope(false);
}
