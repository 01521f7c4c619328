/*
 * Keeps players, sessions and board records in one SQLite file, with separate paths for changes
 * and lookups. A change is wrapped as a job that WriteAsync queues and WriteLoop runs, using the
 * statements Cached holds for the single writing connection. A lookup opens a pooled connection
 * and builds its command afresh. Beside the records stands a count of entries per score band;
 * SubmitAsync changes both in one write, because RankOf adds them together and needs them to
 * agree. Open has to come first, as it creates the tables and starts the writer thread, and
 * DisposeAsync last, as it drains the queue.
 */
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace TumbleRun.Server.Stores;

/// <summary>
/// The store in one SQLite file (write-ahead log). Writes go through one connection on a thread
/// of their own: what is waiting is written together in one transaction (each write in a
/// savepoint of its own, so one that fails leaves the others), and each caller hears back once
/// that transaction is committed. A busy timeout lets a second process on the same file wait
/// instead of failing. Reads take pooled connections and run beside the writer.
/// </summary>
public sealed class SqliteStore : IGameStore
{
    public const string FileName = "server.db";

    private readonly string _connectionString;
    /// <summary>Scores are counted in bands this wide, so a rank adds up a few band counts
    /// instead of counting every entry above.</summary>
    private const long BandWidth = 100;

    /// <summary>The most writes one transaction takes.</summary>
    private const int MaxBatch = 256;

    /// <summary>
    /// Opened by Open on the calling thread, then used by the writer thread alone until
    /// DisposeAsync has joined it.
    /// </summary>
    private readonly SqliteConnection _writer;
    /// <summary>
    /// Prepared statements keyed by their exact SQL text. There is no lock, so only code running on
    /// the writer thread may reach it, apart from DisposeAsync after the join.
    /// </summary>
    private readonly Dictionary<string, SqliteCommand> _writerCommands = new(StringComparer.Ordinal);
    /// <summary>
    /// Being unbounded, the channel refuses a job only once DisposeAsync has completed it.
    /// SingleReader holds because WriteLoop is the one place that reads.
    /// </summary>
    private readonly Channel<WriteJob> _writes = Channel.CreateUnbounded<WriteJob>(new UnboundedChannelOptions { SingleReader = true });
    private Thread? _writerThread;

    private SqliteStore(string path)
    {
        Path = path;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        _writer = new SqliteConnection(_connectionString);
    }

    public string Path { get; }

    public string Description => "SQLite " + Path;

    /// <summary>Opens (or creates) the store file in <paramref name="folder"/>.</summary>
    public static SqliteStore Open(string folder)
    {
        Directory.CreateDirectory(folder);
        var store = new SqliteStore(System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), FileName));
        try
        {
            store._writer.Open();
            // Each statement can run again on an existing file: tables and indexes are made only
            // if missing, and the 'reached' counter keeps its value. The band fill after it
            // divides by a literal 100, which must stay equal to BandWidth; changing the width
            // would also need the stored bands counted anew, or RankOf would mix two widths.
            Execute(store._writer, """
                PRAGMA journal_mode = WAL;
                PRAGMA synchronous = NORMAL;
                PRAGMA busy_timeout = 10000;
                CREATE TABLE IF NOT EXISTS players (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    device_id TEXT NOT NULL UNIQUE,
                    secret_hash BLOB NOT NULL,
                    name TEXT,
                    created INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS sessions (
                    token_hash BLOB PRIMARY KEY,
                    player_id INTEGER NOT NULL,
                    issued INTEGER NOT NULL,
                    expires INTEGER NOT NULL) WITHOUT ROWID;
                CREATE INDEX IF NOT EXISTS sessions_expiry ON sessions (expires);
                CREATE TABLE IF NOT EXISTS records (
                    board TEXT NOT NULL,
                    player_id INTEGER NOT NULL,
                    score INTEGER NOT NULL,
                    reached INTEGER NOT NULL,
                    PRIMARY KEY (board, player_id)) WITHOUT ROWID;
                CREATE INDEX IF NOT EXISTS records_rank ON records (board, score DESC, reached);
                CREATE TABLE IF NOT EXISTS counters (name TEXT PRIMARY KEY, value INTEGER NOT NULL) WITHOUT ROWID;
                INSERT OR IGNORE INTO counters (name, value) VALUES ('reached', 0);
                CREATE TABLE IF NOT EXISTS bands (
                    board TEXT NOT NULL,
                    band INTEGER NOT NULL,
                    entries INTEGER NOT NULL,
                    PRIMARY KEY (board, band)) WITHOUT ROWID;
                """);
            // A file from before the bands were kept gets them counted once.
            Execute(store._writer, """
                INSERT INTO bands (board, band, entries)
                SELECT board, score / 100, COUNT(*) FROM records
                WHERE NOT EXISTS (SELECT 1 FROM bands) GROUP BY board, score / 100;
                """);
        }
        catch
        {
            // The writer thread has not started yet, so the connection is all there is to let go
            // of.
            store._writer.Dispose();
            throw;
        }
        // Started only after the tables exist, since the first job may come at once. A background
        // thread does not keep the process alive, so DisposeAsync is what gives queued writes time
        // to finish.
        store._writerThread = new Thread(store.WriteLoop) { IsBackground = true, Name = "SQLite writer" };
        store._writerThread.Start();
        return store;
    }

    public async Task<DeviceRecord?> FindDeviceAsync(string deviceId)
    {
        await using var c = await OpenReaderAsync();
        await using var cmd = Command(c, "SELECT id, secret_hash FROM players WHERE device_id = $d", ("$d", deviceId));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        return new DeviceRecord(r.GetInt64(0), (byte[])r.GetValue(1));
    }

    public Task<long?> RegisterDeviceAsync(string deviceId, byte[] secretHash, DateTimeOffset now) => WriteAsync(() =>
    {
        // The name is left out and so stays null until SetNameAsync. When the device id is taken,
        // DO NOTHING inserts no row and RETURNING yields none, so ExecuteScalar gives null and the
        // caller gets null instead of an exception.
        var cmd = Cached("""
            INSERT INTO players (device_id, secret_hash, created) VALUES ($d, $s, $t)
            ON CONFLICT (device_id) DO NOTHING RETURNING id
            """, ("$d", deviceId), ("$s", secretHash), ("$t", now.ToUnixTimeMilliseconds()));
        object? id = cmd.ExecuteScalar();
        return id is long v ? v : (long?)null;
    });

    public Task SaveSessionAsync(byte[] tokenHash, SessionRecord session) => WriteAsync(() =>
    {
        // The new session's start serves as the present time for the clean-up below, so the clock
        // is not read here. A session that expires exactly at that millisecond is kept.
        long issued = session.IssuedAt.ToUnixTimeMilliseconds();
        // Sessions that ran out are of no more use to anyone.
        Cached("DELETE FROM sessions WHERE expires < $t", ("$t", issued)).ExecuteNonQuery();
        var cmd = Cached("INSERT OR REPLACE INTO sessions (token_hash, player_id, issued, expires) VALUES ($h, $p, $i, $e)",
            ("$h", tokenHash), ("$p", session.PlayerId), ("$i", issued), ("$e", session.ExpiresAt.ToUnixTimeMilliseconds()));
        cmd.ExecuteNonQuery();
        // WriteAsync needs a result type; the value itself means nothing and the caller sees a
        // plain Task.
        return true;
    });

    public async Task<SessionRecord?> FindSessionAsync(byte[] tokenHash)
    {
        await using var c = await OpenReaderAsync();
        await using var cmd = Command(c, "SELECT player_id, issued, expires FROM sessions WHERE token_hash = $h", ("$h", tokenHash));
        await using var r = await cmd.ExecuteReaderAsync();
        if (!await r.ReadAsync()) return null;
        // Times come back in UTC and to the millisecond, whatever offset or finer fraction they
        // were saved with.
        return new SessionRecord(r.GetInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(1)),
            DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(2)));
    }

    public Task SetNameAsync(long playerId, string name) => WriteAsync(() =>
    {
        // A player id that does not exist matches no row, and the call still completes normally.
        var cmd = Cached("UPDATE players SET name = $n WHERE id = $p", ("$n", name), ("$p", playerId));
        cmd.ExecuteNonQuery();
        return true;
    });

    public async Task<(long Rank, long Score)> SubmitAsync(string board, long playerId, long score)
    {
        // Only the change of the best holds the writer; the rank is counted afterwards on a reader
        // of its own, so many ranks are counted at once.
        var (best, reached) = await WriteAsync(() =>
        {
            // -1 stands for no record yet, so a first score of 0 is kept and a negative one is
            // not.
            long best = -1, reached = 0;
            // The block closes the reader before the statements below change the same row.
            using (var r = Cached("SELECT score, reached FROM records WHERE board = $b AND player_id = $p", ("$b", board), ("$p", playerId)).ExecuteReader())
            {
                if (r.Read()) { best = r.GetInt64(0); reached = r.GetInt64(1); }
            }
            // An equal score changes nothing, so the player keeps the earlier 'reached' and the
            // place among ties that goes with it.
            if (score > best)
            {
                // An earlier best leaves its band before the new one is counted: going from 250 to
                // 310 takes one from band 2, drops that band's row if it is now empty, and adds
                // one to band 3. Without this the player would count twice in ranks.
                if (best >= 0)
                {
                    Cached("UPDATE bands SET entries = entries - 1 WHERE board = $b AND band = $n", ("$b", board), ("$n", best / BandWidth)).ExecuteNonQuery();
                    Cached("DELETE FROM bands WHERE board = $b AND band = $n AND entries <= 0", ("$b", board), ("$n", best / BandWidth)).ExecuteNonQuery();
                }
                Cached("INSERT INTO bands (board, band, entries) VALUES ($b, $n, 1) ON CONFLICT (board, band) DO UPDATE SET entries = entries + 1",
                    ("$b", board), ("$n", score / BandWidth)).ExecuteNonQuery();
                // One counter serves all boards and goes up with each new best, so a lower number
                // means reached earlier. It is raised inside the job's savepoint, so a failed job
                // takes its number back too.
                reached = (long)Cached("UPDATE counters SET value = value + 1 WHERE name = 'reached' RETURNING value").ExecuteScalar()!;
                Cached("INSERT OR REPLACE INTO records (board, player_id, score, reached) VALUES ($b, $p, $s, $r)",
                    ("$b", board), ("$p", playerId), ("$s", score), ("$r", reached)).ExecuteNonQuery();
                best = score;
            }
            return (best, reached);
        });
        await using var reader = await OpenReaderAsync();
        using var readTx = reader.BeginTransaction(deferred: true);
        // The rank is counted after the commit, so it can already include scores that other
        // players had committed in the meantime.
        return (RankOf(reader, readTx, board, best, reached), best);
    }

    public async Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int limit)
    {
        await using var c = await OpenReaderAsync();
        // The order is the one RankOf counts by, score first and then 'reached', so positions here
        // match its ranks. The left join keeps an entry whose player row is missing, with a null
        // name.
        await using var cmd = Command(c, """
            SELECT r.player_id, p.name, r.score FROM records r LEFT JOIN players p ON p.id = r.player_id
            WHERE r.board = $b ORDER BY r.score DESC, r.reached LIMIT $l
            """, ("$b", board), ("$l", limit));
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<BoardEntry>();
        while (await r.ReadAsync())
            list.Add(new BoardEntry(list.Count + 1, r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetInt64(2)));
        return list;
    }

    public async Task<BoardEntry?> FindEntryAsync(string board, long playerId)
    {
        await using var c = await OpenReaderAsync();
        // Both queries below run in one read transaction and so see one state of the file;
        // otherwise a write between them could pair an old score with newer band counts.
        using var tx = c.BeginTransaction(deferred: true);
        long score, reached;
        string? name;
        using (var cmd = Command(c, """
            SELECT r.score, r.reached, p.name FROM records r LEFT JOIN players p ON p.id = r.player_id
            WHERE r.board = $b AND r.player_id = $p
            """, ("$b", board), ("$p", playerId)))
        {
            // The provider refuses a command that does not carry its connection's open
            // transaction.
            cmd.Transaction = tx;
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return null;
            score = r.GetInt64(0);
            reached = r.GetInt64(1);
            name = r.IsDBNull(2) ? null : r.GetString(2);
        }
        return new BoardEntry(RankOf(c, tx, board, score, reached), playerId, name, score);
    }

    public async Task<bool> PingAsync()
    {
        // Goes through a reader, so it does not queue behind waiting writes. A store that cannot
        // be opened or read shows up as an exception from here, not as false.
        await using var c = await OpenReaderAsync();
        await using var cmd = Command(c, "SELECT 1");
        return await cmd.ExecuteScalarAsync() is long;
    }

    public ValueTask DisposeAsync()
    {
        // The order matters: completing the channel turns new writes away, the join blocks until
        // the queued ones are done, and only then are the statements and the connection no longer
        // in use.
        _writes.Writer.TryComplete();
        _writerThread?.Join();
        foreach (var cmd in _writerCommands.Values) cmd.Dispose();
        _writer.Dispose();
        // Let go of the pooled readers too, so the file can be moved or deleted.
        SqliteConnection.ClearPool(new SqliteConnection(_connectionString));
        return ValueTask.CompletedTask;
    }

    // Entries above (score, reached): a higher score, or the same score reached earlier. Those in
    // higher bands come from the bands' counts; only the entry's own band is counted one by one.
    private static long RankOf(SqliteConnection c, SqliteTransaction tx, string board, long score, long reached)
    {
        // With score 250 the band is 2 and $top is 300: the first part sums bands 3 and up, the
        // second counts scores 251 to 299, the third counts scores of 250 with a lower 'reached'.
        // If these give 4, 2 and 1, seven entries are above and the rank is 8.
        using var cmd = Command(c, """
            SELECT (SELECT COALESCE(SUM(entries), 0) FROM bands WHERE board = $b AND band > $n)
                 + (SELECT COUNT(*) FROM records WHERE board = $b AND score > $s AND score < $top)
                 + (SELECT COUNT(*) FROM records WHERE board = $b AND score = $s AND reached < $r)
            """, ("$b", board), ("$n", score / BandWidth), ("$s", score), ("$top", (score / BandWidth + 1) * BandWidth), ("$r", reached));
        cmd.Transaction = tx;
        return (long)cmd.ExecuteScalar()! + 1;
    }

    private async Task<SqliteConnection> OpenReaderAsync()
    {
        // The caller must dispose the connection, which hands it back to the pool.
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync();
        return c;
    }

    /// <summary>
    /// Queues the function and returns a task for its result. The function runs later on the writer
    /// thread inside an open transaction, so it should use Cached, and must not wait for another
    /// WriteAsync, which that same thread would have to serve.
    /// </summary>
    private Task<T> WriteAsync<T>(Func<T> write)
    {
        var job = new WriteJob<T>(write);
        if (!_writes.Writer.TryWrite(job)) throw new ObjectDisposedException(nameof(SqliteStore));
        return job.Result.Task;
    }

    private void WriteLoop()
    {
        var batch = new List<WriteJob>(MaxBatch);
        var written = new List<WriteJob>(MaxBatch);
        // Blocks instead of awaiting, so the loop stays on its own thread. It turns false only
        // when the channel is completed and empty, which is how the jobs left at shutdown still
        // get written.
        while (_writes.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            // Takes what is waiting without holding out for more: with 300 jobs queued, the first
            // round takes 256 and the next the other 44, plus any that came since.
            batch.Clear();
            written.Clear();
            while (batch.Count < MaxBatch && _writes.Reader.TryRead(out var job)) batch.Add(job);
            try
            {
                // Takes the write lock at the start, so waiting for another process happens here
                // and not halfway through the batch. As the transaction is begun in plain SQL, the
                // cached commands need no Transaction set.
                Cached("BEGIN IMMEDIATE").ExecuteNonQuery();
                foreach (var job in batch)
                {
                    Cached("SAVEPOINT one").ExecuteNonQuery();
                    try
                    {
                        job.Run();
                        Cached("RELEASE one").ExecuteNonQuery();
                        written.Add(job);
                    }
                    catch (SqliteException e)
                    {
                        // ROLLBACK TO undoes the job's changes but leaves the savepoint open, so
                        // RELEASE must follow. Exceptions other than SqliteException skip this and
                        // fail the whole batch below.
                        Cached("ROLLBACK TO one").ExecuteNonQuery();
                        Cached("RELEASE one").ExecuteNonQuery();
                        job.Fail(e);
                    }
                }
                Cached("COMMIT").ExecuteNonQuery();
                // Only after the commit, so no caller is told of a write that could still be lost
                // with the batch.
                foreach (var job in written) job.Complete();
            }
            catch (Exception e)
            {
                // There may be no transaction left to roll back, for instance when BEGIN itself
                // failed; that error is dropped so the first one reaches the callers.
                try { Cached("ROLLBACK").ExecuteNonQuery(); }
                catch (SqliteException) { }
                // Goes over the full batch, but jobs that already failed on their own keep their
                // first error, as Fail only tries to set it.
                foreach (var job in batch) job.Fail(e);
            }
        }
    }

    // The writer's statements are prepared once and kept.
    private SqliteCommand Cached(string sql, params (string Name, object Value)[] parameters)
    {
        if (!_writerCommands.TryGetValue(sql, out var cmd))
        {
            cmd = Command(_writer, sql, parameters);
            cmd.Prepare();
            _writerCommands[sql] = cmd;
            return cmd;
        }
        // Only the values passed are replaced, so each call must give all of the statement's
        // parameters or an earlier call's value would stay. Callers must not dispose the command,
        // since the next call uses it again.
        foreach (var (name, value) in parameters) cmd.Parameters[name].Value = value;
        return cmd;
    }

    /// <summary>
    /// Without a type parameter, so one queue can hold jobs with different results.
    /// </summary>
    private abstract class WriteJob
    {
        public abstract void Run();
        public abstract void Complete();
        public abstract void Fail(Exception e);
    }

    private sealed class WriteJob<T>(Func<T> write) : WriteJob
    {
        private T _value = default!;

        /// <summary>
        /// Without this option a caller's continuation could run inside TrySetResult on the writer
        /// thread and hold up the writes behind it.
        /// </summary>
        public TaskCompletionSource<T> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override void Run() => _value = write();

        public override void Complete() => Result.TrySetResult(_value);

        public override void Fail(Exception e) => Result.TrySetException(e);
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private static void Execute(SqliteConnection c, string sql)
    {
        using var cmd = Command(c, sql);
        cmd.ExecuteNonQuery();
    }
}
