namespace VeskoKit;

/// <summary>An authored duration in days, hours, minutes and seconds; each part may exceed its usual range.</summary>
[Serializable]
public sealed class TimeSpanSimple
{
    public int Seconds;

    public int Minutes;

    public int Hours;

    public int Days;

    /// <summary>The duration the parts add up to.</summary>
    public System.TimeSpan TimeSpan() =>
        System.TimeSpan.FromDays(Days) + System.TimeSpan.FromHours(Hours) + System.TimeSpan.FromMinutes(Minutes) + System.TimeSpan.FromSeconds(Seconds);
}
