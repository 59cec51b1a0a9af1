using System.Text;

namespace Dohyo.Engine;

/// <summary>
/// The platform's own log: information and error lines, shown on the console and kept in a plain-text file.
/// </summary>
/// <remarks>
/// <para>
/// On the console, rich-text marks (see <see cref="RichText"/>) become terminal colours and bold when the
/// stream is a terminal, and are removed when it is redirected or the <c>NO_COLOR</c> variable is set.
/// Information goes to standard output, errors to standard error. The file gets one plain line per message,
/// prefixed with its level, and is flushed after every line so a crash loses nothing already logged.
/// </para>
/// <para>
/// The file is kept under a size limit: when a line would take it past the limit, the file is renamed with
/// <see cref="OldFileSuffix"/> (replacing the one renamed before) and a new file is started, so the log
/// never holds more than twice the limit on disk.
/// </para>
/// <para>
/// Writes may come from any thread; one lock keeps lines whole. <see cref="Written"/> is raised on the
/// writing thread after the line is out, outside that lock.
/// </para>
/// </remarks>
public sealed class PlatformLog : IDisposable
{
    private const string InfoPrefix = "INFO  ";
    private const string ErrorPrefix = "ERROR ";
    private const string ContinuationIndent = "      ";

    /// <summary>The size a log file may grow to before it is set aside: 4 MiB.</summary>
    public const long DefaultMaxFileBytes = 4L * 1024 * 1024;

    /// <summary>Added to the file's name when it is set aside for a new one.</summary>
    public const string OldFileSuffix = ".1";

    private static readonly UTF8Encoding utf8WithoutMark = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object sync = new();
    private readonly bool writeToConsole;
    private readonly TextWriter? standardOutput;
    private readonly TextWriter? standardError;
    private readonly bool colourOutput;
    private readonly bool colourError;
    private readonly long maxFileBytes;
    private StreamWriter? file;
    private long fileBytes;

    /// <summary>Creates the log.</summary>
    /// <param name="logFilePath">
    /// The file to append to, created with its folder when missing; <c>null</c> for no file. When the file
    /// cannot be opened the log says so on the console and goes on without it.
    /// </param>
    /// <param name="writeToConsole">Whether lines are also shown on standard output and standard error.</param>
    /// <param name="maxFileBytes">The size at which the file is set aside and a new one started.</param>
    public PlatformLog(string? logFilePath = null, bool writeToConsole = true, long maxFileBytes = DefaultMaxFileBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1);
        this.maxFileBytes = maxFileBytes;
        this.writeToConsole = writeToConsole;
        var noColour = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"));
        colourOutput = writeToConsole && !noColour && !Console.IsOutputRedirected;
        colourError = writeToConsole && !noColour && !Console.IsErrorRedirected;
        OpenFile(logFilePath);
    }

    /// <summary>Creates a log that writes its console lines to the given writers instead of the process console.</summary>
    internal PlatformLog(string? logFilePath, TextWriter? standardOutput, bool colourOutput, TextWriter? standardError, bool colourError, long maxFileBytes = DefaultMaxFileBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFileBytes, 1);
        this.maxFileBytes = maxFileBytes;
        writeToConsole = standardOutput is not null || standardError is not null;
        this.standardOutput = standardOutput;
        this.standardError = standardError;
        this.colourOutput = colourOutput;
        this.colourError = colourError;
        OpenFile(logFilePath);
    }

    /// <summary>Raised for every line written, with the message as given (marks included).</summary>
    public event Action<LogEntry>? Written;

    /// <summary>The full path of the log file, or <c>null</c> when the log keeps no file.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Writes an information line.</summary>
    /// <param name="message">The text; may hold rich-text marks.</param>
    /// <param name="context">The scene object the line is about; its <c>ToString()</c> is shown after the text.</param>
    public void Info(string message, object? context = null) => Write(PlatformLogLevel.Info, message, context);

    /// <summary>Writes an error line.</summary>
    /// <param name="message">The text; may hold rich-text marks.</param>
    /// <param name="context">The scene object the line is about; its <c>ToString()</c> is shown after the text.</param>
    public void Error(string message, object? context = null) => Write(PlatformLogLevel.Error, message, context);

    /// <summary>Starts collecting the lines written from now on, until the capture is disposed.</summary>
    public LogCapture BeginCapture() => new(this);

    /// <summary>Closes the log file. Lines written afterwards still reach the console and <see cref="Written"/>.</summary>
    public void Dispose()
    {
        lock (sync)
        {
            file?.Dispose();
            file = null;
        }
    }

    private void Write(PlatformLogLevel level, string message, object? context)
    {
        ArgumentNullException.ThrowIfNull(message);
        var suffix = context is null ? string.Empty : $" (context: {DescribeContext(context)})";
        lock (sync)
        {
            WriteConsole(level, message, suffix);
            WriteFile(level, message, suffix);
        }

        Written?.Invoke(new LogEntry(level, message, context));
    }

    private void WriteConsole(PlatformLogLevel level, string message, string suffix)
    {
        if (!writeToConsole)
        {
            return;
        }

        var isError = level == PlatformLogLevel.Error;
        var writer = isError ? standardError ?? ConsoleFallback(error: true) : standardOutput ?? ConsoleFallback(error: false);
        if (writer is null)
        {
            return;
        }

        var colour = isError ? colourError : colourOutput;
        // The suffix is the context's name, not authored text: it is never read as marks.
        writer.WriteLine((colour ? RichText.ToAnsi(message) : RichText.Strip(message)) + suffix);
        writer.Flush();
    }

    private TextWriter? ConsoleFallback(bool error)
    {
        // Writers given to the internal constructor replace the console entirely; a missing one stays silent.
        if (standardOutput is not null || standardError is not null)
        {
            return null;
        }

        // Looked up on every line so a console redirected after the log was made is still honoured.
        return error ? Console.Error : Console.Out;
    }

    private void WriteFile(PlatformLogLevel level, string message, string suffix)
    {
        if (file is null)
        {
            return;
        }

        var lines = (RichText.Strip(message) + suffix).Split('\n');
        var line = new StringBuilder(level == PlatformLogLevel.Error ? ErrorPrefix : InfoPrefix);
        for (var index = 0; index < lines.Length; index++)
        {
            // Continuation lines are indented so every line that starts at the margin starts with a level.
            if (index > 0)
            {
                line.Append('\n').Append(ContinuationIndent);
            }

            line.Append(lines[index].TrimEnd('\r'));
        }

        line.Append('\n');
        try
        {
            var bytes = utf8WithoutMark.GetByteCount(line.ToString());
            if (fileBytes > 0 && fileBytes + bytes > maxFileBytes)
            {
                SetFileAside();
                if (file is null)
                {
                    return;
                }
            }

            file.Write(line);
            file.Flush();
            fileBytes += bytes;
        }
        catch (IOException exception)
        {
            // A full disk must not take the game down; the console still has the line.
            file.Dispose();
            file = null;
            WriteConsole(PlatformLogLevel.Error, $"The log file '{FilePath}' could not be written ({exception.Message}); logging to the console only.", string.Empty);
        }
    }

    private void OpenFile(string? logFilePath)
    {
        if (logFilePath is null)
        {
            return;
        }

        var fullPath = Path.GetFullPath(logFilePath);
        try
        {
            var folder = Path.GetDirectoryName(fullPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // Shared for reading so the file can be watched, or checked by a test, while the game runs.
            var stream = new FileStream(fullPath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            file = new StreamWriter(stream, utf8WithoutMark);
            fileBytes = stream.Length;
            FilePath = fullPath;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            WriteConsole(PlatformLogLevel.Error, $"The log file '{fullPath}' could not be opened ({exception.Message}); logging to the console only.", string.Empty);
        }
    }

    // Called under the lock with the file open: the full file becomes the old one and a new one starts.
    private void SetFileAside()
    {
        var path = FilePath!;
        file!.Dispose();
        file = null;
        try
        {
            File.Move(path, path + OldFileSuffix, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // The new file then starts by emptying the full one: losing old lines beats growing without end.
            WriteConsole(PlatformLogLevel.Error, $"The log file '{path}' could not be set aside ({exception.Message}); starting it afresh.", string.Empty);
            try
            {
                File.WriteAllBytes(path, Array.Empty<byte>());
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                WriteConsole(PlatformLogLevel.Error, $"The log file '{path}' could not be emptied ({again.Message}); logging to the console only.", string.Empty);
                return;
            }
        }

        OpenFile(path);
    }

    private static string DescribeContext(object context)
    {
        try
        {
            return context.ToString() ?? context.GetType().Name;
        }
        catch (Exception exception)
        {
            // A broken ToString on a scene object must not lose the line it was attached to.
            return $"{context.GetType().Name}, ToString failed: {exception.Message}";
        }
    }
}
