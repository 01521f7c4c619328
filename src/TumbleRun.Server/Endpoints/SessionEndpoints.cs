/*
 * Opens sessions, registering a device id the first time it is seen. Open looks the id up, then
 * either creates a player with a new secret or checks the presented secret against the kept hash.
 * Both paths end in a new token, which SessionFilter later accepts as the bearer token until the
 * session expires. The store receives only hashes of the secret and the token.
 */
using TumbleRun.Server.Security;
using TumbleRun.Server.Stores;

namespace TumbleRun.Server.Endpoints;

/// <summary>Sessions: a device id opens one; the first time it also gets its secret, which
/// every later session of that id must present.</summary>
public static class SessionEndpoints
{
    public const int MaxDeviceIdLength = 64;

    public static void Map(WebApplication app)
    {
        app.MapPost("/v1/sessions", Open)
            .WithName("OpenSession")
            .WithSummary("Opens a session for a device; registers the device the first time.")
            .Accepts<SessionRequest>("application/json")
            .Produces<SessionResponse>()
            .ProducesProblem(StatusCodes.Status400BadRequest)
            .ProducesProblem(StatusCodes.Status401Unauthorized)
            .ProducesProblem(StatusCodes.Status413PayloadTooLarge)
            .ProducesProblem(StatusCodes.Status429TooManyRequests);
    }

    private static async Task<IResult> Open(SessionRequest request, IGameStore store, ServerSettings settings)
    {
        string? deviceId = request.DeviceId;
        // An unpaired surrogate has no valid UTF-8 form, so such an id might not survive storage
        // unchanged; it is refused along with control characters.
        if (string.IsNullOrEmpty(deviceId) || deviceId.Length > MaxDeviceIdLength || deviceId.Any(char.IsControl) ||
            HasBrokenText(deviceId))
            return Results.Problem($"deviceId must be 1 to {MaxDeviceIdLength} characters of plain text.", statusCode: StatusCodes.Status400BadRequest);

        // One reading of the clock serves registration, issue and expiry, so a session lasts
        // exactly SessionLifetime.
        var now = settings.Clock.GetUtcNow();
        var device = await store.FindDeviceAsync(deviceId);
        string? newSecret = null;
        long playerId;
        if (device == null)
        {
            // A device the server has never seen (or a store that was emptied): register it.
            newSecret = Secrets.NewValue();
            long? id = await store.RegisterDeviceAsync(deviceId, Secrets.Hash(newSecret), now);
            // Without an id there is no player to open a session for; the new secret is dropped
            // and the client gets the same 401 as for a wrong secret.
            if (id == null) return Unauthorized();
            playerId = id.Value;
        }
        else
        {
            // The length cap comes before Matches, which hashes whatever it is given; secrets made
            // by NewValue are 43 characters long.
            if (string.IsNullOrEmpty(request.DeviceSecret) || request.DeviceSecret.Length > 256 ||
                !Secrets.Matches(request.DeviceSecret, device.SecretHash))
                return Unauthorized();
            playerId = device.PlayerId;
        }

        string token = Secrets.NewValue();
        var session = new SessionRecord(playerId, now, now + settings.SessionLifetime);
        await store.SaveSessionAsync(Secrets.Hash(token), session);
        // The response is the one place the plain token and secret appear, so neither can be
        // fetched again. The secret is null for a device already registered.
        return Results.Ok(new SessionResponse(token, playerId, newSecret, session.ExpiresAt));
    }

    private static IResult Unauthorized() =>
        Results.Problem("This device id is registered; present its device secret.", statusCode: StatusCodes.Status401Unauthorized);

    private static bool HasBrokenText(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            // Steps over both halves of a valid pair; a high half at the end or before another
            // character falls through to the next test, as does a lone low half.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(text[i])) return true;
        }
        return false;
    }
}
