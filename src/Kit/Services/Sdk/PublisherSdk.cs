using Dohyo.Engine;

namespace VeskoKit;

/// <summary>
/// The publisher's service hands out the adapters of the four outside services the game starts with: ad
/// mediation, the social network, game analytics and attribution. Each is ready at once unless the program
/// plugs in a service that has real work to do before it is.
/// </summary>
public static class PublisherSdk
{
    private static ISdkAdapter? adMediation;
    private static ISdkAdapter? socialNetwork;
    private static ISdkAdapter? gameAnalytics;
    private static ISdkAdapter? attribution;

    public static ISdkAdapter AdMediation
    {
        get => adMediation ??= new ReadySdkAdapter("Ad mediation");
        set => adMediation = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static ISdkAdapter SocialNetwork
    {
        get => socialNetwork ??= new ReadySdkAdapter("Social network");
        set => socialNetwork = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static ISdkAdapter GameAnalytics
    {
        get => gameAnalytics ??= new ReadySdkAdapter("Game analytics");
        set => gameAnalytics = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static ISdkAdapter Attribution
    {
        get => attribution ??= new ReadySdkAdapter("Attribution");
        set => attribution = value ?? throw new ArgumentNullException(nameof(value));
    }

    [StaticReset]
    internal static void ResetStatics()
    {
        adMediation = null;
        socialNetwork = null;
        gameAnalytics = null;
        attribution = null;
    }
}
