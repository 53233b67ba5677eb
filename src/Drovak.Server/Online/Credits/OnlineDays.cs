namespace Drovak.Server.Online.Credits;

/// <summary>Which day it is where the rankings' days start (the configured time zone), as a day number.</summary>
public sealed class OnlineDays(TimeProvider time, TimeZoneInfo zone)
{
    public static TimeZoneInfo Zone(string id)
    {
        try
        {
            return TimeZoneInfo.FindSystemTimeZoneById(string.IsNullOrWhiteSpace(id) ? "UTC" : id);
        }
        catch (Exception ex) when (ex is TimeZoneNotFoundException or InvalidTimeZoneException)
        {
            throw new ArgumentException($"Server:Online:TimeZone \"{id}\" is not a time zone this machine knows.", ex);
        }
    }

    public int Today => DayOf(time.GetUtcNow());

    public int DayOf(DateTimeOffset moment) => DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(moment, zone).DateTime).DayNumber;
}
