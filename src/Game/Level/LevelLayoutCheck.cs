using Dohyo.Engine;

/// <summary>
/// Refuses, as the content error it is, a level scene whose layout the grid cannot hold: no tiles, no player,
/// no enemy, a fighter off the arena, on a missing tile or between tiles, two things on one tile. The rule is
/// the puzzle library's, the one the level solver applies; this only reads the scene for it.
/// </summary>
public static class LevelLayoutCheck
{
    /// <summary>Checks every scene that is played as a level (it holds a level manager), before any of its components runs.</summary>
    [SceneCheck]
    public static void Check(SceneCheck check)
    {
        ArgumentNullException.ThrowIfNull(check);
        var roots = check.Roots;
        var arena = roots.Select(r => r.GetComponentInChildren<GridGenerator>()).FirstOrDefault(g => g != null);
        var manager = roots.Select(r => r.GetComponentInChildren<LevelManager>()).FirstOrDefault(m => m != null);
        if (manager == null)
        {
            return;
        }

        // A scene that builds its arena as it starts (the daily puzzle) is checked by what builds it.
        if (roots.Any(r => r.GetComponentInChildren<DailyPuzzle>(includeInactive: true) != null))
        {
            return;
        }

        var named = roots.SelectMany(r => r.GetComponentsInChildren<Component>(includeInactive: false))
            .Where(c => c is Healthy or Obstacle)
            .Select(c => c.SceneObject)
            .Distinct()
            .ToList();
        foreach (var problem in LevelGrid.Problems(roots, check.SceneName))
        {
            var reason = problem.StartsWith(check.SceneName + ": ", StringComparison.Ordinal) ? problem[(check.SceneName.Length + 2)..] : problem;
            var where = named.FirstOrDefault(o => reason.Contains(o.Name, StringComparison.Ordinal))
                ?? (reason.Contains("the player", StringComparison.Ordinal) ? roots.Select(r => r.GetComponentInChildren<PlayerMotor>()).FirstOrDefault(p => p != null)?.SceneObject : null)
                ?? arena?.SceneObject;
            check.Report(where, reason);
        }
    }
}
