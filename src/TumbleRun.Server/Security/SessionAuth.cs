using TumbleRun.Server.Stores;

namespace TumbleRun.Server.Security;

/// <summary>Marks an endpoint that needs a bearer token of a live session.</summary>
public sealed class SessionRequired;

/// <summary>Finds the session behind the request's bearer token, or answers 401.</summary>
public sealed class SessionFilter(IGameStore store, ServerSettings settings) : IEndpointFilter
{
    private const string ItemKey = "tumblerun.session";

    /// <summary>The session found for this request (only inside endpoints that require one).</summary>
    public static SessionRecord Current(HttpContext context) => (SessionRecord)context.Items[ItemKey]!;

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        string? token = BearerToken(http.Request.Headers.Authorization.ToString());
        if (token == null) return Refuse(http, "A bearer token is needed; open a session first.");
        var session = await store.FindSessionAsync(Secrets.Hash(token));
        if (session == null) return Refuse(http, "The token is not known.");
        if (settings.Clock.GetUtcNow() >= session.ExpiresAt) return Refuse(http, "The session has expired; open a new one.");
        http.Items[ItemKey] = session;
        return await next(context);
    }

    /// <summary>The token of an "Authorization: Bearer …" header, or null.</summary>
    public static string? BearerToken(string header)
    {
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        string token = header[prefix.Length..].Trim();
        return token.Length is > 0 and <= 256 ? token : null;
    }

    private static IResult Refuse(HttpContext http, string detail)
    {
        http.Response.Headers.WWWAuthenticate = "Bearer";
        return Results.Problem(detail, statusCode: StatusCodes.Status401Unauthorized);
    }
}
