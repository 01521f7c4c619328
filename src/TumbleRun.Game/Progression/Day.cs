using System.Collections;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.RegularExpressions;
using TumbleRun.Game.Economy;
using TumbleRun.Platform.Net;
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Timing;

namespace TumbleRun.Game.Progression;

/// <summary>The part of the world-time answer the daily reset reads.</summary>
public sealed record TimeData(string? datetime);

/// <summary>
/// The daily reset: once a calendar day, by the world-time service and never by the machine's
/// clock, the missions start over and the wheel grants a spin. One instance lives from the first
/// scene load to the end of the game; the copies each reload builds remove themselves, so the
/// date is checked once per launch. Offline, nothing is reset that launch.
/// </summary>
public sealed partial class Day : Behaviour
{
    /// <summary>The settings key of the world time that last caused a reset; "0" for never.</summary>
    public const string LastDateKey = "LAST_DATE";

    /// <summary>The configuration key of the world-time endpoint.</summary>
    public const string TimeUrlSetting = "Online:TimeUrl";

    public const string DefaultApiUrl = "/api/ip";

    // One surviving instance per world: several worlds in one process (the tests) keep apart.
    private static readonly ConditionalWeakTable<World, Day> Instances = new();

    /// <summary>The world-time endpoint: a path on the game's online server, or an absolute
    /// http(s) address.</summary>
    public string API_URL = DefaultApiUrl;

    private DateTime _currentDateTime;

    /// <summary>The date and time of the latest answer.</summary>
    public DateTime CurrentDateTime => _currentDateTime;

    /// <summary>The one surviving instance of this world, or null before its first creation call.</summary>
    public static Day? InstanceOf(World world) =>
        Instances.TryGetValue(world, out var day) && !day.Object.IsDestroyed ? day : null;

    protected override void OnCreate()
    {
        if (InstanceOf(World) is { } live && live != this)
        {
            Destroy(Object);
            return;
        }
        Instances.AddOrUpdate(World, this);
        Object.SurvivesLoad = true;
    }

    protected override void OnStart()
    {
        // A copy removed in its creation call is still about until the frame ends.
        if (InstanceOf(World) != this) return;
        StartRoutine(GetRealDateTimeFromAPI());
    }

    /// <summary>Fetches the world time and starts the reset when the day or month differ from
    /// the last reset's (the year is not compared).</summary>
    public IEnumerator GetRealDateTimeFromAPI()
    {
        var request = World.Web.Get(API_URL);
        yield return Wait.Until(() => request.IsDone);
        if (request.Result == WebResult.ConnectionError) yield break;
        if (!TryRead(request.Text, out string text, out var now)) yield break;
        _currentDateTime = now;

        if (Settings.GetString(LastDateKey, "0") == "0")
        {
            Settings.SetString(LastDateKey, text);
            StartRoutine(SaveRealDateTimeFromAPI());
        }
        if (!TryParseDateTime(Settings.GetString(LastDateKey, text), out var last))
        {
            LogWarning($"Daily reset: the stored date '{Settings.GetString(LastDateKey, text)}' cannot be read");
            yield break;
        }
        if (now.Day != last.Day || now.Month != last.Month) StartRoutine(SaveRealDateTimeFromAPI());
    }

    /// <summary>Fetches the world time again, stores it as the last reset and resets the
    /// missions and the spins.</summary>
    public IEnumerator SaveRealDateTimeFromAPI()
    {
        var request = World.Web.Get(API_URL);
        Log("getting real datetime...");
        yield return Wait.Until(() => request.IsDone);
        if (request.Result == WebResult.ConnectionError)
        {
            Log("Error: " + request.Error);
            yield break;
        }
        Log("succesfuly saved");
        if (!TryRead(request.Text, out string text, out var now)) yield break;
        _currentDateTime = now;
        Settings.SetString(LastDateKey, text);
        ResetMissions();
        ResetSpins();
    }

    public void ResetMissions() => FindWithTag("MissionHandler")?.GetComponent<MissionHandler>()?.ResetMissions();

    public void ResetSpins() => FindWithTag("Wof")?.GetComponent<WheelOfFortune>()?.ResetSpins();

    /// <summary>The date at the start of <paramref name="datetime"/> and the first hh:mm:ss in
    /// it, as a local date and time; what lies around them (the "T", fractions, the zone) is
    /// ignored. Throws <see cref="FormatException"/> when either is missing or no real date.</summary>
    public static DateTime ParseDateTime(string datetime) =>
        TryParseDateTime(datetime, out var value) ? value : throw new FormatException($"'{datetime}' holds no date and time");

    public static bool TryParseDateTime(string? datetime, out DateTime value)
    {
        value = default;
        if (datetime == null) return false;
        var date = DatePattern().Match(datetime);
        var time = TimePattern().Match(datetime);
        // Without the date the parser would take today's from the machine's clock: no answer.
        if (!date.Success || !time.Success) return false;
        string text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", date.Value, time.Value);
        return DateTime.TryParseExact(text, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out value);
    }

    // The body as the service's answer: a JSON object whose "datetime" holds a date and time.
    // Anything else stops the routine that read it, with one line in the log.
    private bool TryRead(string body, out string text, out DateTime value)
    {
        text = "";
        value = default;
        TimeData? data;
        try { data = JsonSerializer.Deserialize<TimeData>(body); }
        catch (JsonException)
        {
            LogWarning($"Daily reset: the world time answer is not JSON ({Shorten(body)})");
            return false;
        }
        if (data?.datetime is not { } datetime)
        {
            LogWarning($"Daily reset: the world time answer has no \"datetime\" ({Shorten(body)})");
            return false;
        }
        if (!TryParseDateTime(datetime, out value))
        {
            LogWarning($"Daily reset: the world time '{Shorten(datetime)}' is no date and time");
            return false;
        }
        text = datetime;
        return true;
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";

    [GeneratedRegex("^[0-9]{4}-[0-9]{2}-[0-9]{2}")]
    private static partial Regex DatePattern();

    [GeneratedRegex("[0-9]{2}:[0-9]{2}:[0-9]{2}")]
    private static partial Regex TimePattern();
}
