using System.Collections.Concurrent;

namespace Dohyo.Engine.Content;

/// <summary>
/// What a process has already read from content files: the immutable form of each file (a parsed JSON
/// tree, a sound's decoded samples), kept by the file's full path and given again while the file's size
/// and last write time are unchanged. Every run of the process (the tests start hundreds) then reads and
/// decodes each unchanged file once.
/// </summary>
/// <remarks>
/// <para>
/// Only forms nobody changes are kept: each run still builds its own objects from them, so runs never
/// share anything they can change. A file that cannot be read or parsed is not kept: its error is found
/// again on every read.
/// </para>
/// <para>
/// File systems stamp a write with a clock that moves in steps of a few milliseconds, so a file written
/// twice within one step, at the same size, would keep its first stamp. A file is therefore kept only
/// once its last write is <see cref="SettleTime"/> old when it is read: any later write then gets a later
/// stamp. Safe to use from several threads at once.
/// </para>
/// </remarks>
internal static class ContentFileCache
{
    /// <summary>How old a file's last write must be before what was read from it is kept.</summary>
    internal static readonly TimeSpan SettleTime = TimeSpan.FromSeconds(2);

    // The most bytes of files whose forms of one kind are kept (the shipped content holds 6 MB of sounds and 5 MB of JSON).
    private const long MaxKeptBytes = 16L * 1024 * 1024;

    // One dictionary per kind of form, so a path read as two kinds keeps both.
    private static class Of<T>
        where T : class
    {
        internal static readonly ConcurrentDictionary<string, Entry<T>> Entries = new(StringComparer.Ordinal);

        // The sizes of the files kept (an over-count when a file is kept again after a change).
        internal static long keptBytes;
    }

    /// <summary>
    /// The form <paramref name="read"/> makes of a file, read again only when the file's size or last
    /// write time changed since it was kept. <paramref name="read"/> gets the full path; what it throws
    /// passes through and nothing is kept.
    /// </summary>
    /// <param name="file">The file's path.</param>
    /// <param name="read">Reads the file into a form that is never changed afterwards.</param>
    internal static T Get<T>(string file, Func<string, T> read)
        where T : class
    {
        var path = RealPath(file);
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            // The reader reports the missing file in its own words.
            return read(path);
        }

        var stamp = new Stamp(info.Length, info.LastWriteTimeUtc.Ticks);
        var entries = Of<T>.Entries;
        if (entries.TryGetValue(path, out var kept) && kept.Stamp == stamp)
        {
            return kept.Value;
        }

        var value = read(path);

        // The stamp taken before the read: a write during the read leaves the file with a newer stamp,
        // so the next read reads it again.
        if (DateTime.UtcNow.Ticks - stamp.WriteTicks >= SettleTime.Ticks)
        {
            // Content folders made and dropped one after another (tests make hundreds) would pile up: past
            // the limit, what was kept is forgotten and kept again as it is read.
            if (Interlocked.Add(ref Of<T>.keptBytes, stamp.Length) > MaxKeptBytes)
            {
                entries.Clear();
                Interlocked.Exchange(ref Of<T>.keptBytes, stamp.Length);
            }

            entries[path] = new Entry<T>(stamp, value);
        }

        return value;
    }

    /// <summary>
    /// The path of a file with every linked folder on the way followed, so that content folders made of links
    /// to the same folders (as tests make them) share what was read.
    /// </summary>
    internal static string RealPath(string file)
    {
        var full = Path.GetFullPath(file);
        var result = Path.GetPathRoot(full)!;
        foreach (var part in full[result.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(result, part);

            // A chain of links ends within a few steps; a loop is left as it is and fails where it is read.
            for (var step = 0; step < 16 && new FileInfo(next).LinkTarget is { } target; step++)
            {
                next = Path.GetFullPath(target, result);
            }

            result = next;
        }

        return result;
    }

    private readonly record struct Stamp(long Length, long WriteTicks);

    private sealed record Entry<T>(Stamp Stamp, T Value);
}
