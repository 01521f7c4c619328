using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.OpenApi;
using TumbleRun.Server.Endpoints;
using TumbleRun.Server.Security;
using TumbleRun.Server.Stores;

namespace TumbleRun.Server;

/// <summary>Puts the server together: the store, the limits, the endpoints, the API document.</summary>
public static class ServerApp
{
    /// <summary>Opens the store the settings name.</summary>
    public static async Task<IGameStore> OpenStoreAsync(ServerSettings settings) => settings.Store switch
    {
        StoreKind.Redis => await RedisStore.ConnectAsync(settings.Redis!),
        _ => SqliteStore.Open(settings.ResolveDataFolder()),
    };

    /// <summary>The app on <paramref name="builder"/>, serving from <paramref name="store"/>,
    /// which it disposes when it stops.</summary>
    public static WebApplication Build(WebApplicationBuilder builder, ServerSettings settings, IGameStore store)
    {
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = ServerSettings.MaxBodyBytes;
            k.AddServerHeader = false;
        });
        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(store);
        services.AddProblemDetails();
        services.Configure<JsonOptions>(o =>
        {
            // Numbers are numbers: "130" in quotes is not a score.
            o.SerializerOptions.NumberHandling = JsonNumberHandling.Strict;
            o.SerializerOptions.MaxDepth = 8;
        });
        services.AddRateLimiter(o => RateLimits.Configure(o, settings));
        services.AddOpenApi(o =>
        {
            o.AddDocumentTransformer((document, _, _) =>
            {
                document.Info.Title = "TumbleRun server";
                document.Components ??= new OpenApiComponents();
                document.Components.SecuritySchemes ??= new Dictionary<string, IOpenApiSecurityScheme>();
                document.Components.SecuritySchemes["bearer"] = new OpenApiSecurityScheme
                {
                    Type = SecuritySchemeType.Http,
                    Scheme = "bearer",
                    Description = "The token of a session from POST /v1/sessions.",
                };
                return Task.CompletedTask;
            });
            o.AddOperationTransformer((operation, context, _) =>
            {
                if (context.Description.ActionDescriptor.EndpointMetadata.OfType<SessionRequired>().Any())
                {
                    operation.Security ??= new List<OpenApiSecurityRequirement>();
                    operation.Security.Add(new OpenApiSecurityRequirement
                    {
                        [new OpenApiSecuritySchemeReference("bearer", context.Document)] = new List<string>(),
                    });
                }
                return Task.CompletedTask;
            });
        });

        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(() => store.DisposeAsync().AsTask().GetAwaiter().GetResult());

        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            // A store that is down or busy is worth another try later; anything else is our fault.
            StatusCodeSelector = e => IsStoreUnavailable(e) ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError,
        });
        app.UseStatusCodePages();
        app.Use(LimitBody);
        app.UseRateLimiter();

        TimeEndpoints.Map(app);
        SessionEndpoints.Map(app);
        PlayerEndpoints.Map(app);
        LeaderboardEndpoints.Map(app);
        HealthEndpoints.Map(app);
        app.MapOpenApi();
        return app;
    }

    private static bool IsStoreUnavailable(Exception e) =>
        e is StackExchange.Redis.RedisConnectionException or StackExchange.Redis.RedisTimeoutException
        || e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 5 or 6 }; // busy, locked

    // A declared body over the limit is refused before anything reads it; Kestrel's own limit
    // stops a chunked one as it arrives.
    private static Task LimitBody(HttpContext context, RequestDelegate next)
    {
        if (context.Request.ContentLength > ServerSettings.MaxBodyBytes)
        {
            // The body stays unread, so this connection cannot carry another request.
            context.Response.Headers.Connection = "close";
            return Results.Problem("The request body is larger than 4 KB.", statusCode: StatusCodes.Status413PayloadTooLarge)
                .ExecuteAsync(context);
        }
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = ServerSettings.MaxBodyBytes;
        return next(context);
    }
}
