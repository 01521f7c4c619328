namespace TumbleRun.Platform.Net;

internal static class WebErrors
{
    /// <summary>A one-line description of why a request got no answer.</summary>
    public static string Describe(Exception e)
    {
        if (e is TaskCanceledException) return "Request timeout";
        while (e is AggregateException { InnerException: { } inner }) e = inner;
        return e.Message;
    }
}
