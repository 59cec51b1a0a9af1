using System.Numerics;
using Dohyo.Engine;
using VeskoKit;

/// <summary>
/// Puts the level's path tutorial in place: on a level that has a hint it works out where the hinted dash
/// from the start tile ends, lays a marker on each tile it crosses and switches the tutorial on; on any
/// other level it leaves the tutorial off.
/// </summary>
/// <remarks>The tutorial object must start inactive, so that it collects its markers only once they exist.</remarks>
public class PathHintPlacer : Component
{
    public PathHint[] hints = Array.Empty<PathHint>();

    /// <summary>The path tutorial's object, inactive until placed.</summary>
    public PathTutorial? tutorial;

    /// <summary>The marker cloned onto each tile.</summary>
    public SceneObject? markerTemplate;

    /// <summary>Height of the markers above the tiles.</summary>
    public float markerHeight = 0.05f;

    /// <summary>The hint of this level, if it has one.</summary>
    [NotAuthored]
    public PathHint? hint;

    protected override void OnFirstFrame()
    {
        var level = ProgressManager.GetCurrentLevelNumber();
        hint = hints.FirstOrDefault(h => h.level == level);
        var player = Runtime.FindFirst<PlayerMotor>();
        var start = player?.gridObj?.currentTileBeneath;
        if (hint == null || tutorial == null || tutorial.waypointsParent == null || markerTemplate == null || start == null)
        {
            return;
        }

        var path = DashPath(start, Axis(hint.move), Runtime.FindAll<Tile>());
        if (path.Count < 2)
        {
            // A move that goes nowhere has nothing to show.
            return;
        }

        foreach (var tile in path)
        {
            var marker = Runtime.Clone(markerTemplate, tutorial.waypointsParent);
            marker.SetActive(true);
            marker.Transform.Position = tile.Transform.Position with { Y = markerHeight };
        }

        tutorial.showOnStart = hint.showOnStart;
        tutorial.attachToTile = true;
        tutorial.showOnTileIndex = start.indexInGrid;
        tutorial.SceneObject.SetActive(true);
    }

    /// <summary>The world axis of a move letter.</summary>
    public static Vector3 Axis(string move) => move switch
    {
        "U" => Vector3.UnitZ,
        "D" => -Vector3.UnitZ,
        "R" => Vector3.UnitX,
        "L" => -Vector3.UnitX,
        _ => Vector3.Zero,
    };

    /// <summary>
    /// The tiles a dash crosses from <paramref name="start"/> along <paramref name="axis"/>, start included: it goes
    /// on while the next tile exists and can be entered, as the motor does.
    /// </summary>
    public static List<Tile> DashPath(Tile start, Vector3 axis, IReadOnlyList<Tile> tiles)
    {
        var path = new List<Tile> { start };
        if (axis == Vector3.Zero)
        {
            return path;
        }

        var at = start.Transform.Position;
        while (path.Count <= tiles.Count)
        {
            at += axis;
            var next = Nearest(at, tiles);
            if (next == null || next.GetTitleType() == Tile.TileType.NotWalkable)
            {
                break;
            }

            path.Add(next);
        }

        return path;
    }

    private static Tile? Nearest(Vector3 point, IReadOnlyList<Tile> tiles)
    {
        Tile? best = null;
        var bestDistance = 0.3f;
        foreach (var tile in tiles)
        {
            var p = tile.Transform.Position;
            var distance = MathF.Sqrt(((p.X - point.X) * (p.X - point.X)) + ((p.Z - point.Z) * (p.Z - point.Z)));
            if (distance < bestDistance)
            {
                best = tile;
                bestDistance = distance;
            }
        }

        return best;
    }
}
