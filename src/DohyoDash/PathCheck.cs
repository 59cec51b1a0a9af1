namespace DohyoDash;

/// <summary>
/// Checks, before a run starts, that the places the game writes to can be written: the data folder, the
/// screenshot and the audio capture. A run that would only find out at its end (or crash at its start)
/// says instead, in one line, what cannot be written where and why.
/// </summary>
internal static class PathCheck
{
    /// <summary>Why the folder cannot hold the game's files, or null when it can; a missing folder is created.</summary>
    public static string? Folder(string path)
    {
        if (File.Exists(path))
        {
            return "it is a file, not a folder";
        }

        var blocker = FileInTheWay(path);
        if (blocker != null)
        {
            return $"{blocker} is a file, not a folder";
        }

        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return $"the folder cannot be created ({Reason(e)})";
        }

        return CanCreateFileIn(path);
    }

    /// <summary>Why the file cannot be written, or null when it can; the folder it goes into is created.</summary>
    public static string? OutputFile(string path)
    {
        if (Directory.Exists(path))
        {
            return "it is a folder";
        }

        var folder = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(folder))
        {
            return null;
        }

        if (Folder(folder) is { } problem)
        {
            return $"its folder {folder} cannot be used: {problem}";
        }

        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            // Opened for writing without changing it: an earlier run's file must stay as it was until the new one is ready.
            using var existing = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the file cannot be replaced ({Reason(e)})";
        }
    }

    // The nearest part of the path that exists and is a file: nothing can be made under it.
    private static string? FileInTheWay(string path)
    {
        for (var part = Path.GetDirectoryName(Path.GetFullPath(path)); !string.IsNullOrEmpty(part); part = Path.GetDirectoryName(part))
        {
            if (File.Exists(part))
            {
                return part;
            }

            if (Directory.Exists(part))
            {
                return null;
            }
        }

        return null;
    }

    private static string? CanCreateFileIn(string folder)
    {
        var probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"nothing can be written in it ({Reason(e)})";
        }
    }

    private static string Reason(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        DirectoryNotFoundException => "a folder on the way does not exist",
        _ => WithoutPath(e.Message),
    };

    // The runtime's messages end in the path (" : '/sys/x'"), which the caller's line already names.
    private static string WithoutPath(string message)
    {
        var cut = message.IndexOf(" : '", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd('.');
    }
}
