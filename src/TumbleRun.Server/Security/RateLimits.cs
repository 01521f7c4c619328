using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace TumbleRun.Server.Security;

/// <summary>Requests a window per client address, and per bearer token, each in a fixed
/// window; past either limit the answer is 429 with Retry-After.</summary>
public static class RateLimits
{
    public static void Configure(RateLimiterOptions options, ServerSettings settings)
    {
        var byAddress = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            settings.RequestsPerAddress <= 0
                ? RateLimitPartition.GetNoLimiter("")
                : RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "",
                    _ => Window(settings.RequestsPerAddress, settings.RateWindow)));
        var byToken = PartitionedRateLimiter.Create<HttpContext, string>(context =>
        {
            string? token = SessionFilter.BearerToken(context.Request.Headers.Authorization.ToString());
            return settings.RequestsPerToken <= 0 || token == null
                ? RateLimitPartition.GetNoLimiter("")
                : RateLimitPartition.GetFixedWindowLimiter(token, _ => Window(settings.RequestsPerToken, settings.RateWindow));
        });
        // The token goes first: a chain stops at its first refusal, and the middleware asks twice
        // before it refuses, so a token over its limit must not eat into its address's permits.
        options.GlobalLimiter = PartitionedRateLimiter.CreateChained(byToken, byAddress);
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        options.OnRejected = async (context, cancel) =>
        {
            var retry = context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : settings.RateWindow;
            var http = context.HttpContext;
            http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            await Results.Problem("Too many requests; try again later.", statusCode: StatusCodes.Status429TooManyRequests)
                .ExecuteAsync(http);
        };
    }

    private static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) => new()
    {
        PermitLimit = permits,
        Window = window,
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
