namespace TumbleRun.Platform.Net;

/// <summary>
/// Where the game's online services answer. The address may still be on its way (the desktop
/// starts its own server in the background): requests wait for it, and if it never comes they
/// end as connection errors.
/// </summary>
public sealed class OnlineEndpoint
{
    private OnlineEndpoint(Task<Uri> address) => Address = address;

    public Task<Uri> Address { get; }

    /// <summary>No server at all: every request ends as a connection error.</summary>
    public static OnlineEndpoint None { get; } = new(Task.FromException<Uri>(new InvalidOperationException("No online server is set up.")));

    public static OnlineEndpoint At(Uri address) => new(Task.FromResult(WithSlash(address)));

    /// <summary>An address that a starting server will give.</summary>
    public static OnlineEndpoint Pending(Task<Uri> address) => new(address.ContinueWith(t => WithSlash(t.Result), TaskScheduler.Default));

    /// <summary>The absolute address of <paramref name="url"/>: an absolute http(s) URL stays as it
    /// is, a path ("/api/ip") is taken from the endpoint's address.</summary>
    public async Task<Uri> ResolveAsync(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var absolute) && absolute.Scheme is "http" or "https") return absolute;
        var root = await Address.ConfigureAwait(false);
        return new Uri(root, url.TrimStart('/'));
    }

    private static Uri WithSlash(Uri address) =>
        address.AbsoluteUri.EndsWith('/') ? address : new Uri(address.AbsoluteUri + "/");
}
