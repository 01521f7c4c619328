/*
 * Runs the tests inherited from ContractSuite against SQLite and against Redis, with StoreSettings
 * choosing the store. SQLite tests get a new folder each, while the Redis tests share one class
 * fixture and so one endpoint.
 */
using TumbleRun.Server;

namespace TumbleRun.Server.Tests;

public sealed class SqliteContractTests : ContractSuite, IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblerun-server-").FullName;

    protected override ServerSettings StoreSettings() => new() { DataDir = _folder, RequestsPerAddress = 0, RequestsPerToken = 0 };

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}

public sealed class RedisContractTests(RedisFixture redis) : ContractSuite, IClassFixture<RedisFixture>
{
    protected override ServerSettings StoreSettings() =>
        new() { Store = StoreKind.Redis, Redis = redis.Endpoint, RequestsPerAddress = 0, RequestsPerToken = 0 };
}
