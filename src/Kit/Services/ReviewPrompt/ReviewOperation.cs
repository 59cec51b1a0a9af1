namespace VeskoKit.ReviewPrompt;

/// <summary>An asynchronous operation of the store's review service, polled by frame tasks until it is done.</summary>
public sealed class ReviewOperation
{
    public bool IsDone { get; private set; }

    public ReviewErrorCode Error { get; private set; }

    /// <summary>The ticket a successful request ends with; null otherwise.</summary>
    public ReviewTicket? Ticket { get; private set; }

    /// <summary>An operation that has already ended.</summary>
    public static ReviewOperation Done(ReviewErrorCode error, ReviewTicket? ticket = null)
    {
        var operation = new ReviewOperation();
        operation.Complete(error, ticket);
        return operation;
    }

    /// <summary>Ends the operation; later calls change nothing.</summary>
    public void Complete(ReviewErrorCode error, ReviewTicket? ticket = null)
    {
        if (IsDone)
        {
            return;
        }

        Error = error;
        Ticket = error == ReviewErrorCode.NoError ? ticket : null;
        IsDone = true;
    }
}
