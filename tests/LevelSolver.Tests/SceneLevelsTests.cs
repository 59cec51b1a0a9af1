/*
 * Checks how SceneLevels turns level scenes on disk into the solver's grid model. Each test writes
 * its scenes through DrawnContent, which copies the shipped templates, and then reads them back,
 * so template values and overrides are resolved from real content. One large level covers the
 * kinds of object, the broken scenes cover the errors, and the last test covers which scenes of
 * the build count as levels.
 */
namespace Dohyo.LevelSolver.Tests;

public sealed class SceneLevelsTests : IDisposable
{
    /// <summary>
    /// With an even size the tile centres fall on halves: A(0, 0) is [-2.5, 0, -2.5].
    /// </summary>
    private const int Size = 6;

    private readonly DrawnContent content = new();

    public void Dispose() => content.Dispose();

    private static string A(int x, int z) => DrawnContent.At(Size, Size, x, z);

    [Fact]
    public void ALevelSceneReadsIntoItsGridWithTemplatesAndOverridesResolved()
    {
        // The arena leaves out tile (5, 5). The Mover's overrides replace its dashes and health,
        // whereas Plain and Tough keep what their templates give, 1 and 2. One saw is given a path
        // and one is not, and the second shuttle is turned by -90 degrees.
        content.AddLevel(
            "Level1",
            Size,
            Size,
            new[] { (5, 5) },
            $$"""{ "template": "Templates/Fighters/Player", "name": "Player", "position": {{A(0, 0)}} }""",
            $$"""{ "template": "Templates/Fighters/Enemy", "name": "Plain", "position": {{A(0, 4)}} }""",
            $$"""{ "template": "Templates/Fighters/ToughEnemy", "name": "Tough", "position": {{A(4, 0)}} }""",
            $$"""
            { "template": "Templates/Fighters/MovingEnemy", "name": "Mover", "position": {{A(2, 2)}}, "overrides": [
                { "path": "", "component": "MovableEnemyMotor", "fields": { "movementDirections": ["Left", "Forward"] } },
                { "path": "", "component": "EnemyHealthy", "fields": { "maxHealth": 3 } } ] }
            """,
            $$"""
            { "name": "Obstacles", "children": [
                { "template": "Templates/Obstacles/Block", "name": "Rock", "position": {{A(1, 1)}} },
                { "template": "Templates/Obstacles/KillerBlock", "name": "Spikes", "position": {{A(3, 1)}} },
                { "template": "Templates/Obstacles/Saw", "name": "Still Saw", "position": {{A(1, 3)}} },
                { "name": "Path", "children": [ { "name": "A", "position": {{A(3, 3)}} }, { "name": "B", "position": {{A(5, 3)}} } ] },
                { "template": "Templates/Obstacles/Saw", "name": "Running Saw", "position": {{A(3, 3)}}, "overrides": [
                    { "path": "", "component": "SawMotor", "fields": { "waypointParent": "Obstacles/Path", "startWaypointIndex": 1 } } ] },
                { "template": "Templates/Obstacles/ShuttleBlock", "name": "Along X", "position": {{A(0, 2)}} },
                { "template": "Templates/Obstacles/ShuttleBlock", "name": "Along Z", "position": {{A(4, 4)}}, "rotation": [0, -90, 0] } ] }
            """);

        var level = SceneLevels.Read(content.Root, "Level1");

        Assert.Equal((Size, Size), (level.Width, level.Height));
        Assert.False(level.HasTile(new Cell(5, 5)));
        Assert.True(level.HasTile(new Cell(4, 5)));
        Assert.Equal(new Cell(0, 0), level.Player);
        // Enemies are compared as text, in scene order, so names, cells, health and the order of
        // dashes all have to match.
        Assert.Equal(
            new[]
            {
                new EnemyModel("Plain", new Cell(0, 4), 1, Array.Empty<Direction>()),
                new EnemyModel("Tough", new Cell(4, 0), 2, Array.Empty<Direction>()),
                new EnemyModel("Mover", new Cell(2, 2), 3, new[] { Direction.Left, Direction.Forward }),
            }.Select(Describe),
            level.Enemies.Select(Describe));
        // A saw without waypoints stays on its tile, so it becomes a Killer obstacle like the
        // KillerBlock and not a moving hazard.
        Assert.Equal(
            new Dictionary<Cell, ObstacleKind> { [new Cell(1, 1)] = ObstacleKind.Block, [new Cell(3, 1)] = ObstacleKind.Killer, [new Cell(1, 3)] = ObstacleKind.Killer },
            level.Obstacles);
        var hazards = level.Hazards.ToDictionary(h => h.Name);
        Assert.Equal(new[] { "Along X", "Along Z", "Running Saw" }, hazards.Keys.Order());
        Assert.Equal(HazardKind.Saw, hazards["Running Saw"].Kind);
        // The saw stands at A on (3, 3) and starts towards index 1, which is B on (5, 3), so its
        // path also covers (4, 3) between them.
        Assert.Equal(new HashSet<Cell> { new(3, 3), new(4, 3), new(5, 3) }, hazards["Running Saw"].Reach.ToHashSet());
        Assert.Equal(HazardKind.Shuttle, hazards["Along X"].Kind);
        // A shuttle reaches its own tile and the next one along its local x axis. Turned by -90
        // degrees about y, that axis points to +z, which takes (4, 4) to (4, 5).
        Assert.Equal(new HashSet<Cell> { new(0, 2), new(1, 2) }, hazards["Along X"].Reach.ToHashSet());
        Assert.Equal(new HashSet<Cell> { new(4, 4), new(4, 5) }, hazards["Along Z"].Reach.ToHashSet());
        // The count joins both groups: three moving hazards plus the two Killer cells. The plain
        // Block is not counted.
        Assert.Equal(5, level.HazardCount);
    }

    /// <summary>
    /// In the 2 by 2 arena the centres lie at -0.5 and 0.5, so 0.3 misses them. The last case puts
    /// two objects in one string, which works because the text is pasted into the scene's JSON
    /// list.
    /// </summary>
    public static TheoryData<string, string, string> Broken() => new()
    {
        { "a fighter between two tiles", """{ "template": "Templates/Fighters/Player", "name": "Player", "position": [0.3, 0, 0] }""", "not on a tile's centre" },
        { "no player", """{ "template": "Templates/Fighters/Enemy", "name": "Lonely", "position": [0.5, 0, 0.5] }""", "no player" },
        {
            "two fighters on one tile",
            """{ "template": "Templates/Fighters/Player", "name": "Player", "position": [0.5, 0, 0.5] }, { "template": "Templates/Fighters/Enemy", "name": "Squatter", "position": [0.5, 0, 0.5] }""",
            "Squatter"
        },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void AScenesGridProblemIsReportedWithTheLevelsName(string why, string objects, string message)
    {
        content.AddLevel("Level1", 2, 2, null, objects);

        var error = Assert.Throws<InvalidDataException>(() => SceneLevels.Read(content.Root, "Level1"));

        Assert.StartsWith("Level1", error.Message, StringComparison.Ordinal);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // The reason only labels the case in the test's name, and this assert puts the parameter
        // to use.
        Assert.NotEmpty(why);
    }

    [Fact]
    public void TheBuildsLevelScenesAreTheOnesAfterTheSplashNamedLevel()
    {
        // These levels have no player, which reading them would reject, but listing only needs the
        // build's scene names. Bonus sits between the two levels to show that it is passed over
        // and the order is kept.
        content.AddLevel("Level1", 1, 1, null);
        content.AddLevel("Bonus", 1, 1, null);
        content.AddLevel("Level2", 1, 1, null);

        Assert.Equal(new[] { "Level1", "Level2" }, SceneLevels.LevelScenes(content.Root));
    }

    /// <summary>
    /// Writes the dashes out one by one, so two models compare by content even when their lists are
    /// different objects.
    /// </summary>
    private static string Describe(EnemyModel enemy) => $"{enemy.Name} {enemy.At} {enemy.Health} {string.Join(",", enemy.Dashes)}";
}
