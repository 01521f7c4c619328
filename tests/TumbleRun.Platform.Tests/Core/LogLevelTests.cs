/*
 * Checks what reaches a log's sinks: the level and text of each line, and what it costs to build
 * lines out of numbers. A behaviour in a small scene does the logging, and the tests read it back
 * through a level-and-line callback, a capture sorted by level, or a line sink that appends to a
 * buffer. A sink has to be added before the lines it should see are logged.
 */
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
        // RethrowErrors is not set, so the exception from OnFrame becomes an Error line and Step
        // returns normally.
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

    private sealed class Counter : Behaviour
    {
        public float[] Values = [];
        /// <summary>
        /// The test below holds this to no allocation, both with no sink and with a line sink, so
        /// LogNumbers must not be handed a finished string.
        /// </summary>
        public void Say() { foreach (float v in Values) LogNumbers($"{v} >= {(int)v}"); }
    }

    [Fact]
    public void A_line_of_numbers_reads_as_the_game_writes_them_and_is_only_made_for_a_sink()
    {
        // Mixes whole numbers, both zeros, fractions, a negative and a large value. The cast drops
        // the fraction towards zero, so -2.5 is paired with -2.
        float[] values = [62.00147f, 62f, 0f, -0f, 1023f, 1024f, 2425.217f, 1e7f, -2.5f, 0.1f];
        var log = new Log();
        using var host = new GameHost(new WorldOptions { Log = log, Random = new Rng(1), Scenes = [w => w.CreateObject("c").Add(new Counter { Values = values })] });
        host.Start();
        var counter = host.World.FindComponent<Counter>()!;
        // Nobody reads the log: nothing is put together.
        Assert.Equal(0, Allocations.Least(counter.Say));

        // A sink that reads the lines in place (the log file): still no string.
        var read = new System.Text.StringBuilder(4096);
        log.AddLineSink((_, line) => read.Append(line).Append('\n'));
        Assert.Equal(0, Allocations.Least(counter.Say));

        // The measured runs wrote to the buffer as well, so it is emptied before the one run that
        // gets compared.
        read.Clear();
        var capture = log.Capture();
        counter.Say();
        var expected = values.Select(v => NumberText.Float(v) + " >= " + NumberText.Int((int)v)).ToArray();
        Assert.Equal(expected, capture.Lines);
        Assert.Equal(string.Concat(expected.Select(l => l + "\n")), read.ToString());
    }
}
