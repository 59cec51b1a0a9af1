namespace VeskoKit;

/// <summary>The second analytics SDK: design events (one string each) and ad events.</summary>
public interface IDesignAnalyticsAdapter
{
    void DesignEvent(string eventId);

    void AdEvent(AdAction action, AdType adType, string adSdkName, string placement);
}
