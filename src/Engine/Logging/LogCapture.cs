namespace Dohyo.Engine;

/// <summary>
/// Collects the lines a <see cref="PlatformLog"/> writes while it is alive. Dispose it to stop collecting.
/// </summary>
/// <remarks>Safe to read while another thread writes to the log; the lists returned are snapshots.</remarks>
public sealed class LogCapture : IDisposable
{
    private readonly PlatformLog log;
    private readonly List<LogEntry> entries = [];
    private bool disposed;

    internal LogCapture(PlatformLog log)
    {
        this.log = log;
        log.Written += OnWritten;
    }

    /// <summary>The lines collected so far, in the order they were written.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (entries)
            {
                return entries.ToArray();
            }
        }
    }

    /// <summary>The messages of <see cref="Entries"/>, rich-text marks included.</summary>
    public IReadOnlyList<string> Messages
    {
        get
        {
            lock (entries)
            {
                return entries.ConvertAll(entry => entry.Message);
            }
        }
    }

    /// <summary>Stops collecting; lines already collected stay readable.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        log.Written -= OnWritten;
    }

    private void OnWritten(LogEntry entry)
    {
        lock (entries)
        {
            entries.Add(entry);
        }
    }
}
