/*
 * Holds the immutable JSON bodies that the server's endpoints exchange with their callers. The
 * records carry data and check nothing, so a nullable request string can arrive as null and the
 * code that reads it has to handle that.
 */
namespace TumbleRun.Server.Endpoints;

public sealed record TimeResponse(string Datetime, long Unixtime, string Timezone);

public sealed record SessionRequest(string? DeviceId, string? DeviceSecret);

/// <summary>The device secret is there only in the answer that registered the device.</summary>
public sealed record SessionResponse(
    string Token,
    long PlayerId,
    [property: System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)] string? DeviceSecret,
    DateTimeOffset ExpiresAt);

public sealed record NameRequest(string? Name);

/// <summary>
/// Under System.Text.Json's defaults, a body that leaves out the score binds as 0, just like a 0
/// that was sent.
/// </summary>
public sealed record SubmitRequest(string? MemberId, long Score);

public sealed record SubmitResponse(long Rank, long Score);

public sealed record RecordEntry(long Rank, long PlayerId, string? Name, long Score);

public sealed record RecordList(IReadOnlyList<RecordEntry> Records);

public sealed record MemberRecord(long Rank, long Score, string? Name);

public sealed record Health(string Status, string Store);
