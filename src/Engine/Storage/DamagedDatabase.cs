using System.Globalization;

namespace Dohyo.Engine;

/// <summary>
/// Moves a SQLite file the game cannot use out of the way, together with the journal and shared-memory
/// files SQLite pairs with it, so that a fresh database can start under the same name while the old one is
/// kept, whole, for whoever wants to look at it.
/// </summary>
internal static class DamagedDatabase
{
    // The siblings SQLite keeps beside a database: the write-ahead log, its shared-memory index and the
    // rollback journal. Each goes with the file under the name SQLite pairs with the new name, so the moved
    // copy opens as it was; none may stay to meet the fresh file.
    private static readonly string[] siblings = ["-wal", "-shm", "-journal"];

    /// <summary>
    /// Moves <paramref name="fullPath"/> and its siblings to <c>NAME.corrupt-yyyyMMdd-HHmmss</c> (with
    /// <c>-2</c>, <c>-3</c>… when that name is taken; nothing is ever overwritten) and returns the new name.
    /// </summary>
    /// <exception cref="IOException">The file or a sibling could not be moved.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be changed.</exception>
    public static string MoveAside(string fullPath, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(fullPath);
        ArgumentNullException.ThrowIfNull(clock);
        var stamp = clock.GetLocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var baseName = $"{fullPath}.corrupt-{stamp}";
        for (var attempt = 1; ; attempt++)
        {
            var target = attempt == 1 ? baseName : $"{baseName}-{attempt}";
            if (File.Exists(target) || siblings.Any(sibling => File.Exists(target + sibling)))
            {
                continue;
            }

            try
            {
                File.Move(fullPath, target, overwrite: false);
            }
            catch (IOException) when (File.Exists(target))
            {
                // Taken between the check and the move; try the next name.
                continue;
            }

            foreach (var sibling in siblings)
            {
                if (File.Exists(fullPath + sibling))
                {
                    File.Move(fullPath + sibling, target + sibling, overwrite: false);
                }
            }

            return target;
        }
    }
}
