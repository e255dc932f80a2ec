using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;

namespace Outbreak.Game.Persistence;

/// <summary>
/// The game's SQLite database: one connection, used only by the database's own thread, which runs the
/// queued operations one at a time in the order they were asked for. Each operation returns a task
/// that completes on that thread (continuations run elsewhere). A job runs in the execution context of
/// the code that queued it, so its log lines reach that code's log captures. The operations are in
/// the other Database.*.cs files: accounts, characters, guilds, coin orders.
/// </summary>
public sealed partial class Database : IGameDatabase
{
    readonly BlockingCollection<Job> jobs = new();
    readonly SqliteConnection connection;
    readonly Statements statements;
    readonly Thread thread;
    bool disposed;

    /// <summary>The file's data version when this connection last looked: it changes with every commit
    /// of another connection.</summary>
    long seenDataVersion = -1;

    Database(string path, DatabaseOptions options, SqliteConnection connection)
    {
        this.path = path;
        this.options = options;
        this.connection = connection;
        statements = new Statements(connection);
        thread = new Thread(RunJobs) { IsBackground = true, Name = "Database" };
        thread.Start();
    }

    /// <summary>The database file.</summary>
    public string path { get; }

    public DatabaseOptions options { get; }

    /// <summary>
    /// Opens <see cref="DatabaseOptions.fileName"/> in <paramref name="dataDirectory"/> (making the
    /// folder and the file when missing) and creates or upgrades its tables.
    /// </summary>
    /// <exception cref="DatabaseOpenException">The file cannot be opened or is not a database.</exception>
    public static Database Open(string dataDirectory, DatabaseOptions? options = null)
    {
        options ??= new DatabaseOptions();
        string path = Path.GetFullPath(Path.Combine(dataDirectory, options.fileName));
        SqliteConnection connection = new(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = (int)Math.Ceiling(options.busyTimeout),
        }.ToString());
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            connection.Open();
            using (SqliteCommand busy = connection.CreateCommand())
            {
                busy.CommandText = $"PRAGMA busy_timeout = {(long)(options.busyTimeout * 1000)}";
                busy.ExecuteNonQuery();
            }
            DatabaseSchema.CreateOrUpgrade(connection);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new DatabaseOpenException(path, e.SqliteErrorCode, e);
        }
        catch (IOException e)
        {
            connection.Dispose();
            throw new DatabaseOpenException(path, 14, e);
        }
        catch (UnauthorizedAccessException e)
        {
            connection.Dispose();
            throw new DatabaseOpenException(path, 14, e);
        }
        return new Database(path, options, connection);
    }

    public Task Flush() => Enqueue(static () => true);

    /// <summary>Runs every operation queued so far, then closes the file. Operations asked for
    /// afterwards fail with <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose()
    {
        lock (jobs)
        {
            if (disposed) return;
            disposed = true;
            jobs.CompleteAdding();
        }
        if (Thread.CurrentThread != thread) thread.Join();
        jobs.Dispose();
    }

    // ---- the queue ------------------------------------------------------------------------------

    /// <summary>Queues <paramref name="work"/> for the database thread.</summary>
    Task<T> Enqueue<T>(Func<T> work)
    {
        TaskCompletionSource<T> result = new(TaskCreationOptions.RunContinuationsAsynchronously);
        Job job = new(() =>
        {
            try
            {
                result.SetResult(work());
            }
            catch (Exception e)
            {
                result.SetException(e);
            }
        }, ExecutionContext.Capture());
        lock (jobs)
        {
            if (disposed) return Task.FromException<T>(new ObjectDisposedException(nameof(Database)));
            jobs.Add(job);
        }
        return result.Task;
    }

    void RunJobs()
    {
        try
        {
            foreach (Job job in jobs.GetConsumingEnumerable())
            {
                if (job.context == null) job.run();
                else ExecutionContext.Run(job.context, static state => ((Action)state!)(), job.run);
            }
        }
        finally
        {
            statements.Dispose();
            connection.Dispose();
        }
    }

    readonly record struct Job(Action run, ExecutionContext? context);

    // ---- on the database thread -----------------------------------------------------------------

    /// <summary>The current time as the tables store it: ticks of UTC.</summary>
    static long Now() => DateTime.UtcNow.Ticks;

    /// <summary>
    /// Runs <paramref name="work"/> between BEGIN and COMMIT; rolls back when it throws. The transaction
    /// takes the write lock at once, so an outside writer is waited for (busy timeout) before anything is
    /// read, rather than refusing the upgrade from reading to writing halfway through. The child rows it
    /// wrote count as written once it commits; when another connection has committed to the file since
    /// this one last looked, nothing written before is trusted any more.
    /// </summary>
    T InTransaction<T>(Func<T> work)
    {
        statements.Execute("BEGIN IMMEDIATE");
        T result;
        try
        {
            long dataVersion = statements.Scalar("PRAGMA data_version");
            if (dataVersion != seenDataVersion) writtenRows.ForgetAll();
            seenDataVersion = dataVersion;
            result = work();
            statements.Execute("COMMIT");
        }
        catch
        {
            writtenRows.RolledBack();
            RollBack();
            throw;
        }
        writtenRows.Committed();
        return result;
    }

    void RollBack()
    {
        // A failed COMMIT or a RAISE(ROLLBACK) may already have ended the transaction.
        if (SQLitePCL.raw.sqlite3_get_autocommit(connection.Handle) != 0) return;
        statements.Execute("ROLLBACK");
    }
}
