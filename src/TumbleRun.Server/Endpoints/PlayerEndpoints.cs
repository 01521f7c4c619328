/*
 * Lets a player with a live session set their own name: SessionFilter finds the session, NameRules
 * checks and trims the name, and the store keeps it.
 */
using TumbleRun.Server.Security;
using TumbleRun.Server.Stores;

namespace TumbleRun.Server.Endpoints;

/// <summary>The player's own name.</summary>
public static class PlayerEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapPut("/v1/players/me/name", SetName)
            .AddEndpointFilter<SessionFilter>()
            .WithMetadata(new SessionRequired())
            .WithName("SetPlayerName")
            .WithSummary("Sets the name shown beside the player's records.")
            .Accepts<NameRequest>("application/json")
            .Produces(StatusCodes.Status204NoContent)
            .ProducesProblem(StatusCodes.Status400BadRequest)
            .ProducesProblem(StatusCodes.Status401Unauthorized)
            .ProducesProblem(StatusCodes.Status413PayloadTooLarge)
            .ProducesProblem(StatusCodes.Status429TooManyRequests);
    }

    private static async Task<IResult> SetName(NameRequest request, HttpContext http, IGameStore store)
    {
        // The trimmed result is what gets stored: " Anna " becomes "Anna". A null name counts as
        // empty and fails on length.
        string? name = NameRules.Check(request.Name, out string? reason);
        if (name == null) return Results.Problem(reason, statusCode: StatusCodes.Status400BadRequest);
        // The player id comes from the session, not the body, so a request cannot name another
        // player.
        await store.SetNameAsync(SessionFilter.Current(http).PlayerId, name);
        return Results.NoContent();
    }
}
