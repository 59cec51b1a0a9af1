namespace Dohyo.Engine.Tests.Storage;

/// <summary>A clock that always reads one moment, in UTC, so names made from it are known in advance.</summary>
internal sealed class FixedClock(DateTimeOffset now) : TimeProvider
{
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => now;
}
