namespace VeskoKit.ReviewPrompt;

/// <summary>The store's in-app review service: request a review flow, then launch it with the ticket.</summary>
public interface IReviewServiceAdapter
{
    ReviewOperation RequestReviewFlow();

    ReviewOperation LaunchReviewFlow(ReviewTicket ticket);
}
