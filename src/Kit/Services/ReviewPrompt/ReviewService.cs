using Dohyo.Engine;

namespace VeskoKit.ReviewPrompt;

/// <summary>
/// Creates the review service's client: the run's own <see cref="IReviewServiceAdapter"/> when it was given
/// one, else the desktop's in-game <see cref="RatingCardReview"/>.
/// </summary>
public static class ReviewService
{
    public static IReviewServiceAdapter CreateClient() =>
        Runtime.CurrentOrNull?.GetService<IReviewServiceAdapter>() ?? new RatingCardReview();
}
