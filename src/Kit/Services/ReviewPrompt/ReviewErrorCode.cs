namespace VeskoKit.ReviewPrompt;

/// <summary>How an operation of the store's review service ended.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    ErrorRequestingFlow = 1,
    ErrorLaunchingFlow = 2,
    StoreNotFound = 3,
}
