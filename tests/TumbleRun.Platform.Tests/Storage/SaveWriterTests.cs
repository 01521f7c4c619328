/*
 * Checks SaveWriter, which writes files on a worker and holds each completion until the owner's
 * thread collects it. Write queues the bytes, and Flush waits for the queue and then runs the
 * completions on the calling thread. Rented buffers go from RentBuffer through SaveFileCodec into
 * Write and are free again before the completions run. The last test follows the same path through
 * World.Saves, where Step delivers what has landed and SaveAll waits for everything.
 */
using TumbleRun.Platform.Scene;
using TumbleRun.Platform.Storage;

namespace TumbleRun.Platform.Tests.Storage;

public sealed class SaveWriterTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblerun-writer-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Writes_land_in_order_and_their_completions_run_on_the_caller_only_when_delivered()
    {
        var errors = new List<Exception>();
        var writer = new SaveWriter(errors.Add);
        var done = new List<string>();
        string path = Path.Combine(_folder, "a.bin");
        int mainThread = Environment.CurrentManagedThreadId;
        for (int i = 1; i <= 20; i++)
        {
            // Each completion needs its own copy: they run after the loop, when a captured i would
            // read 21 in all of them.
            int n = i;
            writer.Write(path, new[] { (byte)n }, e =>
            {
                Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
                done.Add(e == null ? $"ok {n}" : $"failed {n}");
            });
        }
        // Nothing is reported before the owner's thread asks, whatever the worker has done.
        Assert.Empty(done);

        writer.Flush();
        Assert.Equal(Enumerable.Range(1, 20).Select(n => $"ok {n}"), done);
        // All twenty writes go to one path, so the last one queued must be the one left on the
        // disk.
        Assert.Equal(new byte[] { 20 }, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + AtomicFile.TempSuffix));
        Assert.Equal(0, writer.Pending);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_failed_write_reports_its_error_and_a_throwing_completion_does_not_stop_the_others()
    {
        var errors = new List<Exception>();
        var writer = new SaveWriter(errors.Add);
        var done = new List<Exception?>();
        string missing = Path.Combine(_folder, "no such folder", "a.bin");
        writer.Write(missing, new byte[] { 1 }, done.Add);
        writer.Write(Path.Combine(_folder, "b.bin"), new byte[] { 2 }, _ => throw new InvalidOperationException("boom"));
        writer.Write(Path.Combine(_folder, "c.bin"), new byte[] { 3 }, done.Add);

        writer.Flush();
        // The missing folder gives the first entry its error and c.bin the null; b.bin's
        // completion threw, so it appears in errors instead.
        Assert.Collection(done, e => Assert.IsAssignableFrom<IOException>(e), Assert.Null);
        Assert.Equal("boom", Assert.Single(errors).Message);
        Assert.Equal(new byte[] { 3 }, File.ReadAllBytes(Path.Combine(_folder, "c.bin")));
    }

    [Fact]
    public void A_rented_buffer_is_written_then_given_back_before_its_completion_and_rented_again_by_size()
    {
        var writer = new SaveWriter(e => throw e);
        var done = new List<string>();
        string big = Path.Combine(_folder, "big.bin"), small = Path.Combine(_folder, "small.bin");
        var flags = new SaveList<bool>();
        for (int i = 0; i < 3000; i++) flags.Add(i % 2 == 0);
        var few = new SaveList<bool>();
        few.Add(true);

        var bigBuffer = writer.RentBuffer();
        SaveFileCodec.Write(bigBuffer, flags);
        // Copied before the buffer is handed over, because after Write it belongs to the writer
        // and may be rented out again.
        byte[] bigBytes = bigBuffer.ToArray();
        var smallBuffer = writer.RentBuffer();
        Assert.NotSame(bigBuffer, smallBuffer); // one in use is never handed out twice
        SaveFileCodec.Write(smallBuffer, few);
        writer.Write(big, bigBuffer, e => done.Add($"big {writer.FreeBuffers}"));
        writer.Write(small, smallBuffer, e => done.Add($"small {writer.FreeBuffers}"));
        writer.Flush();

        // Flush waits for both writes before it delivers, so even the first completion sees both
        // buffers free.
        Assert.Equal(new[] { "big 2", "small 2" }, done);
        Assert.Equal(bigBytes, File.ReadAllBytes(big));
        Assert.Equal(Oracle.Write(few), File.ReadAllBytes(small));
        // Each owner asks for the room its last save took and gets the buffer that has it.
        Assert.Same(smallBuffer, writer.RentBuffer(sizeHint: 40));
        Assert.Same(bigBuffer, writer.RentBuffer(sizeHint: bigBytes.Length));
    }

    private sealed class Owner : Behaviour
    {
        public string Path = "";
        public byte Value;
        public readonly List<string> Lines = new();

        protected override void OnCreate() => World.Saves.Register(this, Save);

        /// <summary>
        /// The byte is taken when the write is queued, but the completion reads Value when it is
        /// delivered, so Value must not change in between.
        /// </summary>
        public void Save() => World.Saves.Writer.Write(Path, new[] { Value }, e => Lines.Add(e == null ? $"saved {Value}" : "failed"));
    }

    [Fact]
    public void Saving_every_file_waits_for_the_writes_and_a_frame_hands_over_what_has_landed()
    {
        var world = new World(new WorldOptions { DataFolder = _folder, RethrowErrors = true });
        var owner = world.CreateObject("owner").Add(new Owner { Path = Path.Combine(_folder, "o.bin"), Value = 7 });
        world.Step(0.02f);

        owner.Save();
        Assert.Empty(owner.Lines); // the game does not wait for the disk
        // The deadline turns a completion that never arrives into a failed assertion instead of an
        // endless loop.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (owner.Lines.Count == 0 && DateTime.UtcNow < deadline) world.Step(0.02f);
        Assert.Equal(new[] { "saved 7" }, owner.Lines);

        // Before a scene load or at a quit: on the disk, and said so, when SaveAll returns.
        owner.Value = 8;
        // No Step follows: SaveAll itself has to call the registered Save, wait for the write and
        // run its completion.
        world.Saves.SaveAll();
        Assert.Equal(new byte[] { 8 }, File.ReadAllBytes(owner.Path));
        Assert.Equal(new[] { "saved 7", "saved 8" }, owner.Lines);
    }
}
