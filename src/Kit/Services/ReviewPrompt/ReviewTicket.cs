namespace VeskoKit.ReviewPrompt;

/// <summary>The store's prepared review ticket: one launch of the review flow.</summary>
public sealed class ReviewTicket
{
}
