/*
 * Tells the server's time without a session, taking it from the settings' clock and zone.
 */
using System.Globalization;

namespace TumbleRun.Server.Endpoints;

/// <summary>The world time the game's daily reset reads.</summary>
public static class TimeEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/api/ip", (ServerSettings settings) => Now(settings))
            .WithName("GetTime")
            .WithSummary("The server's wall-clock time in its configured time zone.")
            .Produces<TimeResponse>();
    }

    public static TimeResponse Now(ServerSettings settings)
    {
        var utc = settings.Clock.GetUtcNow();
        // Conversion changes the offset, not the instant: 12:00 UTC in a +02:00 zone prints as
        // 14:00 with "+02:00", while the Unix seconds stay the same.
        var local = TimeZoneInfo.ConvertTime(utc, settings.TimeZone);
        return new TimeResponse(
            local.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffffzzz", CultureInfo.InvariantCulture),
            utc.ToUnixTimeSeconds(),
            settings.TimeZone.Id);
    }
}
