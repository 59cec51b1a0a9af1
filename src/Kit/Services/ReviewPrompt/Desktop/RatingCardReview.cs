using Dohyo.Engine;

namespace VeskoKit.ReviewPrompt;

/// <summary>
/// The review flow on the desktop: an in-game rating card over the game (five stars and "Not now"). A request
/// is ready at once; a launch ends without error once the card is on screen, which is what "launched" means
/// here. The player's rating is stored under <see cref="RatingKey"/> and sent as a design event.
/// </summary>
public sealed class RatingCardReview : IReviewServiceAdapter
{
    /// <summary>The store key of the player's rating (1 to 5).</summary>
    public const string RatingKey = "VESKOKIT_REVIEW_RATING";

    public ReviewOperation RequestReviewFlow() => ReviewOperation.Done(ReviewErrorCode.NoError, new ReviewTicket());

    public ReviewOperation LaunchReviewFlow(ReviewTicket ticket)
    {
        ArgumentNullException.ThrowIfNull(ticket);
        var operation = new ReviewOperation();
        if (Runtime.CurrentOrNull is not { } runtime || runtime.Scenes.ActiveScene == null)
        {
            operation.Complete(ReviewErrorCode.ErrorLaunchingFlow);
            return operation;
        }

        RatingCard.Open(runtime, operation);
        return operation;
    }
}
