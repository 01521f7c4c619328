/*
 * Runs the server as a console program. RunAsync turns arguments and environment variables into
 * ServerSettings, opens the store, builds the app around it and waits for shutdown. The exit code
 * is 0 after help or a normal stop, 1 when the store cannot be opened and 2 for bad settings.
 */
using TumbleRun.Server;

return await ServerProgram.RunAsync(args);

namespace TumbleRun.Server
{
    /// <summary>The server on its own: <c>dotnet run --project src/TumbleRun.Server [-- options]</c>.</summary>
    internal static class ServerProgram
    {
        public const string Help = """
            TumbleRun server: the leaderboard and world time for the game.

              --urls URL         where to listen (default http://127.0.0.1:5080)
              --data-dir DIR     the folder of the SQLite store (default the game's data folder)
              --store KIND       sqlite (default) or redis
              --redis HOST:PORT  the Redis server, with --store redis
              --TimeZone NAME    the IANA zone of the time it tells (default the machine's)

            Every option is also a setting in appsettings.json and a TUMBLERUN_ environment
            variable (TUMBLERUN_STORE, TUMBLERUN_REDIS, TUMBLERUN_DATADIR, ...).

            """;

        public static async Task<int> RunAsync(string[] args)
        {
            if (args.Contains("--help") || args.Contains("-h"))
            {
                Console.Out.Write(Help);
                return 0;
            }
            // Configuration keys ignore case but not hyphens, so both "--data-dir X" and
            // "--data-dir=X" are rewritten to the DataDir key that ServerSettings reads.
            string[] mapped = args.Select(a => a == "--data-dir" ? "--DataDir" : a.StartsWith("--data-dir=", StringComparison.Ordinal) ? "--DataDir=" + a["--data-dir=".Length..] : a).ToArray();
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = mapped });
            builder.Configuration.AddEnvironmentVariables("TUMBLERUN_");
            // Later sources win, so the arguments are added again after the environment: --store
            // then overrides TUMBLERUN_STORE.
            builder.Configuration.AddCommandLine(mapped);
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(ServerSettings.DefaultUrl);

            var settings = ServerSettings.FromConfiguration(builder.Configuration, out string? error);
            if (error != null)
            {
                Console.Error.WriteLine("TumbleRun server: " + error);
                return 2;
            }
            Stores.IGameStore store;
            // The listed failures become a one-line message and exit code 1; any other exception
            // propagates.
            try { store = await ServerApp.OpenStoreAsync(settings); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or StackExchange.Redis.RedisException or Microsoft.Data.Sqlite.SqliteException)
            {
                Console.Error.WriteLine("TumbleRun server: the store cannot be opened: " + e.Message);
                return 1;
            }
            // From here the app owns the store: Build registers its disposal for when the
            // application has stopped.
            var app = ServerApp.Build(builder, settings, store);
            // Started separately from the wait so that app.Urls holds the addresses really bound,
            // such as the port chosen for port 0. The lines are printed directly because logging
            // below Warning is off.
            await app.StartAsync();
            foreach (string url in app.Urls)
                Console.WriteLine($"TumbleRun server listening on {url} ({store.Description})");
            await app.WaitForShutdownAsync();
            return 0;
        }
    }
}
