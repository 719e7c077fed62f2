namespace Deepclaw.Server.Storage;

/// <summary>The hour a time falls in (UTC), which the per-hour counts are kept by.</summary>
public static class Hours
{
    public static DateTimeOffset Of(DateTimeOffset time)
    {
        var utc = time.UtcDateTime;
        return new DateTimeOffset(utc.Year, utc.Month, utc.Day, utc.Hour, 0, 0, TimeSpan.Zero);
    }
}
