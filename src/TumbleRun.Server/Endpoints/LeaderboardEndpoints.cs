/*
 * Serves score submission and two reads under one board's path. Each handler first passes the
 * board id through BadBoard and returns its 400 if there is one, so the store sees only
 * well-formed ids. Submit runs behind SessionFilter, which leaves the session where
 * SessionFilter.Current finds it; the reads need no session. Ranks and kept scores come from
 * IGameStore, and the handlers only check input and shape the answers.
 */
using System.Globalization;
using TumbleRun.Server.Security;
using TumbleRun.Server.Stores;

namespace TumbleRun.Server.Endpoints;

/// <summary>Boards of best scores: submit one's own, read the top and one member's row.</summary>
public static class LeaderboardEndpoints
{
    public const int DefaultLimit = 25, MaxLimit = 100, MaxBoardLength = 32;

    public static void Map(WebApplication app)
    {
        var boards = app.MapGroup("/v1/leaderboards/{board}/records");
        // The filter is what enforces the session; the SessionRequired metadata only makes
        // ServerApp add the bearer requirement to the API document, so the two must stay together.
        boards.MapPost("", Submit)
            .AddEndpointFilter<SessionFilter>()
            .WithMetadata(new SessionRequired())
            .WithName("SubmitScore")
            .WithSummary("Submits the player's score; the best one per player is kept.")
            .Accepts<SubmitRequest>("application/json")
            .Produces<SubmitResponse>()
            .ProducesProblem(StatusCodes.Status400BadRequest)
            .ProducesProblem(StatusCodes.Status401Unauthorized)
            .ProducesProblem(StatusCodes.Status403Forbidden)
            .ProducesProblem(StatusCodes.Status413PayloadTooLarge)
            .ProducesProblem(StatusCodes.Status429TooManyRequests);
        boards.MapGet("", Top)
            .WithName("GetScoreList")
            .WithSummary("The board's top entries, top first.")
            .Produces<RecordList>()
            .ProducesProblem(StatusCodes.Status400BadRequest)
            .ProducesProblem(StatusCodes.Status429TooManyRequests);
        boards.MapGet("{memberId}", Member)
            .WithName("GetMemberRank")
            .WithSummary("One member's rank, best score and name.")
            .Produces<MemberRecord>()
            .ProducesProblem(StatusCodes.Status400BadRequest)
            .ProducesProblem(StatusCodes.Status404NotFound)
            .ProducesProblem(StatusCodes.Status429TooManyRequests);
    }

    private static async Task<IResult> Submit(string board, SubmitRequest request, HttpContext http, IGameStore store, ServerSettings settings)
    {
        if (BadBoard(board) is { } bad) return bad;
        var session = SessionFilter.Current(http);
        // The ids are compared as text, so player 7 must send exactly "7"; "07" or a missing id
        // gets the 403.
        if (request.MemberId != session.PlayerId.ToString(CultureInfo.InvariantCulture))
            return Results.Problem("A player may submit only their own scores.", statusCode: StatusCodes.Status403Forbidden);
        if (request.Score < 0)
            return Results.Problem("The score must not be negative.", statusCode: StatusCodes.Status400BadRequest);
        // The bound depends on the session's age: 1,000 at its start and 4,294 after 60 seconds,
        // so a score of 4,295 is refused then. IssuedAt came from this same clock.
        long bound = ScoreBound.MaxScore(settings.Clock.GetUtcNow() - session.IssuedAt);
        if (request.Score > bound)
            return Results.Problem($"No run could have reached {request.Score} in the time since the session began (at most {bound}).",
                statusCode: StatusCodes.Status400BadRequest);
        var (rank, score) = await store.SubmitAsync(board, session.PlayerId, request.Score);
        return Results.Ok(new SubmitResponse(rank, score));
    }

    private static async Task<IResult> Top(string board, int? limit, IGameStore store)
    {
        if (BadBoard(board) is { } bad) return bad;
        // An absent limit becomes 25, while one out of range, such as 0 or 101, is refused rather
        // than clamped.
        int n = limit ?? DefaultLimit;
        if (n is < 1 or > MaxLimit)
            return Results.Problem($"limit must be 1 to {MaxLimit}.", statusCode: StatusCodes.Status400BadRequest);
        var entries = await store.TopAsync(board, n);
        return Results.Ok(new RecordList(entries.Select(e => new RecordEntry(e.Rank, e.PlayerId, e.Name, e.Score)).ToList()));
    }

    private static async Task<IResult> Member(string board, string memberId, IGameStore store)
    {
        if (BadBoard(board) is { } bad) return bad;
        // NumberStyles.None takes digits alone, so "-5", "+5", " 5" and a number too big for a
        // long fail to parse; "0" parses but fails the second test.
        if (!long.TryParse(memberId, NumberStyles.None, CultureInfo.InvariantCulture, out long playerId) || playerId < 1)
            return Results.Problem("memberId must be a player id.", statusCode: StatusCodes.Status400BadRequest);
        var entry = await store.FindEntryAsync(board, playerId);
        return entry == null
            ? Results.Problem("The member has no record on this board.", statusCode: StatusCodes.Status404NotFound)
            : Results.Ok(new MemberRecord(entry.Rank, entry.Score, entry.Name));
    }

    /// <summary>
    /// Returns null for a usable id, otherwise the 400 the caller must return at once. Letters and
    /// digits are ASCII only, so "é" is refused.
    /// </summary>
    private static IResult? BadBoard(string board)
    {
        if (board.Length is > 0 and <= MaxBoardLength && board.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            return null;
        return Results.Problem($"A board id is 1 to {MaxBoardLength} letters, digits, '-' or '_'.", statusCode: StatusCodes.Status400BadRequest);
    }
}
