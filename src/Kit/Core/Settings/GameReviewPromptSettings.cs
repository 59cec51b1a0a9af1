namespace VeskoKit.ReviewPrompt;

/// <summary>When the in-app review prompt is prepared and shown.</summary>
public class GameReviewPromptSettings : SettingsModule
{
    /// <summary>The prompt works at all.</summary>
    public bool Enabled;

    /// <summary>The level number at whose start the review flow is prepared, and from whose completion on it is shown.</summary>
    public int Level;

    public override int Order => 5;

    public override string GetName() => "Game Review Prompt";

    public override string GetDescription() => "Displays a review prompt for users to rate your game.";
}
