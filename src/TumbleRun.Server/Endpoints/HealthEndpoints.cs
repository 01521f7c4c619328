/*
 * Maps GET /healthz, which pings the store on each request and answers 200 with a Health body, or
 * 503 with a problem body when the ping returns false or throws.
 */
using TumbleRun.Server.Stores;

namespace TumbleRun.Server.Endpoints;

/// <summary>Whether this instance and its store answer, for load balancers and the game.</summary>
public static class HealthEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/healthz", async (IGameStore store) =>
        {
            bool ok;
            // An exception counts as a failed ping, so a store outage ends in the 503 below
            // instead of an unhandled error.
            try { ok = await store.PingAsync(); }
            catch (Exception) { ok = false; }
            return ok
                ? Results.Ok(new Health("ok", store.Description))
                : Results.Problem("The store does not answer.", statusCode: StatusCodes.Status503ServiceUnavailable);
        })
            .WithName("Health")
            .WithSummary("200 when the server and its store answer.")
            .Produces<Health>()
            .ProducesProblem(StatusCodes.Status503ServiceUnavailable);
    }
}
