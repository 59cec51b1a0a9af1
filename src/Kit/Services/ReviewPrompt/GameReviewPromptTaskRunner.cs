using Dohyo.Engine;

namespace VeskoKit.ReviewPrompt;

/// <summary>Runs the review prompt's frame tasks; kept across scene loads so the waits survive them.</summary>
public sealed class GameReviewPromptTaskRunner : Component
{
}
