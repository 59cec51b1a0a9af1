using Dohyo.Engine;

namespace VeskoKit.SceneManagement;

/// <summary>The transition the scene manager registers at start-up.</summary>
public class SceneManagerSettings : SettingsModule
{
    /// <summary>A template carrying a <see cref="SceneTransition"/> (or derived) component; none by default.</summary>
    public SceneObject? DefaultTransition;

    public override int Order => 2;

    public override string GetName() => "Scene Manager";

    public override string GetDescription() => "Control transitions between scene switches.";
}
