using TumbleRun.Platform.Hosting;
using TumbleRun.Platform.Scene;

namespace TumbleRun.Platform.Tests.Core;

public class LogLevelTests
{
    private sealed class Chatty : Behaviour
    {
        protected override void OnFrame()
        {
            Log("follow     1 2");
            LogWarning("quests could not be saved (IOException: disk full)");
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Game_lines_failures_and_errors_reach_the_sinks_at_their_levels()
    {
        var log = new Log();
        var seen = new List<(LogLevel, string)>();
        log.AddSink((level, line) => seen.Add((level, line)));
        var capture = log.Capture();
        using var host = new GameHost(new WorldOptions
        {
            Log = log,
            Random = new Rng(1),
            Scenes = [w => w.CreateObject("chatty").AddComponent<Chatty>()],
        });
        host.Start();
        host.Step(GameHost.DefaultFrameTime);

        Assert.Equal(["follow     1 2"], capture.At(LogLevel.Info));
        Assert.Equal(["quests could not be saved (IOException: disk full)"], capture.At(LogLevel.Warning));
        Assert.Equal(["Error in Chatty (frame update) on 'chatty': InvalidOperationException: boom"], capture.At(LogLevel.Error));
        // The plain list of lines stays what tests have always read.
        Assert.Equal(seen.Select(s => s.Item2), capture.Lines);
    }
}
