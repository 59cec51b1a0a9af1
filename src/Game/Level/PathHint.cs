/// <summary>The path tutorial of one level: the move it shows, from the tile the player starts on.</summary>
[Serializable]
public class PathHint
{
    /// <summary>The level number the hint belongs to.</summary>
    public int level;

    /// <summary>The move to show: "U" (+z), "D" (−z), "R" (+x) or "L" (−x).</summary>
    public string move = "U";

    /// <summary>Show the path as the level starts (otherwise only when the player comes back to the start tile).</summary>
    public bool showOnStart = true;
}
