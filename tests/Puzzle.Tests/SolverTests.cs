/*
 * Tests the puzzle rules on tiny levels drawn with AsciiLevel, whose last text row is z = 0.
 * SolverTests checks the solver's shortest wins by replaying them, and plays single swipes through
 * Solver.Replay or GridRules.Play to check events and outcomes. LayoutRuleTests checks that
 * LevelModel.Problems and the LevelModel constructor refuse the same bad layouts, and when a
 * position counts as standing on a tile. ExplorationTests counts reachable states, dead ends and
 * the moves that end in death or depend on timing. The expected numbers are worked out by hand
 * from the drawings, so changing a drawing means tracing it again.
 */
namespace Dohyo.Puzzle.Tests;

public sealed class SolverTests
{
    /// <summary>
    /// The last column is the fewest swipes that win. With the enemy that ends on the player's
    /// tile, F pushes it and it dashes back onto (0,1), F takes the player to (0,2) and B pushes it
    /// again: 3. If the player stopped its dash, two swipes would do. With the list LR3, F sends
    /// the enemy to (0,1) and then (3,1), R brings the player below it and two more F finish it: 4.
    /// </summary>
    public static TheoryData<string, string[], string[], int> Levels() => new()
    {
        { "one enemy in line", new[] { "E", ".", "P" }, Array.Empty<string>(), 1 },
        { "two enemies", new[] { "E.E", "...", "P.." }, Array.Empty<string>(), 3 },
        { "a hole stops a dash like the edge", new[] { ".E", ". ", "P." }, Array.Empty<string>(), 2 },
        { "the straight way runs into a killer block", new[] { "E..", "X..", "P.." }, Array.Empty<string>(), 3 },
        { "an enemy that takes two pushes, pushed twice in place", new[] { "2", "P" }, Array.Empty<string>(), 2 },
        { "a moving enemy dashes into a killer block on its turn", new[] { "XM.", "...", ".P." }, new[] { "L" }, 1 },
        { "an enemy ending its dash on the player's tile still blocks it", new[] { "M", "P", "#" }, new[] { "B" }, 3 },
        { "a moving enemy walks its list once, then stands", new[] { "....", "..M.", "..P." }, new[] { "LR3" }, 4 },
        { "a hazard's lane is never crossed", new[] { "E..", "~..", "P.." }, Array.Empty<string>(), 3 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void FindsTheShortestWinAndItReplaysToAWin(string why, string[] rows, string[] movers, int par)
    {
        var level = AsciiLevel.Parse(rows, movers);

        var result = Solver.Solve(level);

        Assert.True(result.Solved, why);
        Assert.Equal(par, result.Par);
        // Replaying the moves checks the solver's answer against the rules instead of trusting its
        // own par.
        var (outcome, played, _) = Solver.Replay(level, result.Moves!);
        Assert.Equal(MoveOutcome.Won, outcome);
        Assert.Equal(par, played);
    }

    /// <summary>
    /// The third drawing has no P, so the player stays at the default cell (0,0), which is the tile
    /// marked as the hazard's lane.
    /// </summary>
    public static TheoryData<string, string[]> Unsolvable() => new()
    {
        { "no tile to stop on in line with the enemy", new[] { "#E#", "...", "P.." } },
        { "the only way passes a hazard's lane", new[] { "E", "~", "P" } },
        { "the player starts on a hazard's lane", new[] { "E.", "~." } },
        { "walled in by killer blocks", new[] { "E.X", "..X", "XXP" } },
    };

    [Theory]
    [MemberData(nameof(Unsolvable))]
    public void ReportsALevelWithoutAWin(string why, string[] rows)
    {
        var result = Solver.Solve(AsciiLevel.Parse(rows));

        Assert.False(result.Solved, why);
        Assert.Equal(-1, result.Par);
        // GaveUp stays false because the search ran out of states, which makes this a proof that
        // no win exists and not an unfinished search.
        Assert.False(result.GaveUp);
    }

    [Fact]
    public void AStateLimitGivesUpInsteadOfDeciding()
    {
        // Four player positions can be reached here, (0,0), (0,1), (2,0) and (2,1), so a limit of
        // 2 cuts the search short and the missing win proves nothing.
        var result = Solver.Solve(AsciiLevel.Parse(new[] { "#E#", "...", "P.." }), stateLimit: 2);

        Assert.False(result.Solved);
        Assert.True(result.GaveUp);
    }

    [Fact]
    public void ASurvivingMovingEnemyTakesItsWholeTurnRightAfterThePush()
    {
        var level = AsciiLevel.Parse(new[] { "....", "..M.", "..P." }, "LR3");

        var (outcome, _, events) = Solver.Replay(level, AsciiLevel.Moves("F"));

        Assert.Equal(MoveOutcome.Played, outcome);
        // The player already stands next to the enemy and does not move, yet its stop is still
        // reported, with -1 in place of an enemy index. The push follows, then the enemy's two
        // dashes in list order.
        Assert.Equal(
            new[]
            {
                new GameEvent(GameEventKind.PlayerStopped, -1, new Cell(2, 0)),
                new GameEvent(GameEventKind.Pushed, 0, new Cell(2, 1)),
                new GameEvent(GameEventKind.EnemyDashed, 0, new Cell(0, 1)),
                new GameEvent(GameEventKind.EnemyDashed, 0, new Cell(3, 1)),
            },
            events);
    }

    [Theory]
    [InlineData("E..M", "L", "F", 1, 2)] // stops in front of another enemy
    [InlineData("#..M", "L", "F", 1, 2)] // stops in front of a block
    [InlineData("...M", "L", "F", 0, 2)] // stops at the edge
    public void AMovingEnemysDashStopsLikeThePlayers(string farRow, string dashes, string moves, int endX, int endZ)
    {
        var level = AsciiLevel.Parse(new[] { farRow, "....", "...P" }, dashes);
        // Enemies are numbered as they are read, so the mover is the last: index 1 when E stands
        // in its row, otherwise 0.
        var mover = level.Enemies.Count - 1;

        var (_, _, events) = Solver.Replay(level, AsciiLevel.Moves(moves));

        Assert.Equal(new GameEvent(GameEventKind.EnemyDashed, mover, new Cell(endX, endZ)), events[^1]);
    }

    [Fact]
    public void APlayerDashIntoAKillerBlockDiesAndAFallenEnemysTileIsPassedThrough()
    {
        var level = AsciiLevel.Parse(new[] { "X", "E", ".", "P" });
        var state = GridState.Start(level);

        var (first, afterPush) = GridRules.Play(level, state, Direction.Forward);
        Assert.Equal(MoveOutcome.Won, first);
        Assert.False(afterPush.IsAlive(0));

        // The second enemy, behind the player, keeps the first push from winning, so play goes on.
        // The next dash passes the fallen enemy's tile (0,3) and hits the killer block at (0,4),
        // with (0,3) reported as the stop.
        var twoEnemies = AsciiLevel.Parse(new[] { "X", "E", ".", "P", "E" });
        var (pushed, next) = GridRules.Play(twoEnemies, GridState.Start(twoEnemies), Direction.Forward);
        Assert.Equal(MoveOutcome.Played, pushed);
        var events = new List<GameEvent>();
        var (died, _) = GridRules.Play(twoEnemies, next, Direction.Forward, events);
        Assert.Equal(MoveOutcome.Died, died);
        Assert.Equal(new GameEvent(GameEventKind.PlayerStopped, -1, new Cell(0, 3)), events[0]);
    }

    [Fact]
    public void ASwipeThatMovesNothingChangesNothing()
    {
        var level = AsciiLevel.Parse(new[] { "E.", "#P" });

        var (outcome, next) = GridRules.Play(level, GridState.Start(level), Direction.Right);

        Assert.Equal(MoveOutcome.Unchanged, outcome);
        Assert.Equal(GridState.Start(level), next);
    }

    public static TheoryData<string, int, int> Misplaced() => new()
    {
        { "the player's tile", 0, 0 },
        { "a missing tile", 1, 0 },
        { "outside the arena", 5, 0 },
    };

    [Theory]
    [MemberData(nameof(Misplaced))]
    public void AnEnemyOnTheSameTileAsAnotherThingOrOffTheArenaIsRefused(string where, int x, int z)
    {
        // The arena is two tiles wide with the player on one and the other missing, so no position
        // is valid for the enemy.
        var error = Assert.Throws<ArgumentException>(() =>
            new LevelModel("bad", 2, 1, new Cell(0, 0), new[] { new EnemyModel("Enemy 1", new Cell(x, z)) }, missing: new[] { new Cell(1, 0) }));

        Assert.Contains("Enemy 1", error.Message, StringComparison.Ordinal);
        Assert.NotEmpty(where);
    }
}

public sealed class LayoutRuleTests
{
    public static TheoryData<string, int, int, Cell?, Cell[], Cell[], Cell[], string> Layouts() => new()
    {
        { "no enemies", 3, 3, new Cell(0, 0), Array.Empty<Cell>(), Array.Empty<Cell>(), Array.Empty<Cell>(), "no enemy" },
        { "no player", 3, 3, null, new[] { new Cell(1, 1) }, Array.Empty<Cell>(), Array.Empty<Cell>(), "no player" },
        { "an enemy off the arena", 3, 3, new Cell(0, 0), new[] { new Cell(3, 1) }, Array.Empty<Cell>(), Array.Empty<Cell>(), "outside the 3 x 3 arena" },
        { "an enemy on a missing tile", 3, 3, new Cell(0, 0), new[] { new Cell(1, 1) }, Array.Empty<Cell>(), new[] { new Cell(1, 1) }, "where there is no tile" },
        { "two fighters on one tile", 3, 3, new Cell(1, 1), new[] { new Cell(1, 1) }, Array.Empty<Cell>(), Array.Empty<Cell>(), "both stand at" },
        { "a block on an enemy", 3, 3, new Cell(0, 0), new[] { new Cell(2, 2) }, new[] { new Cell(2, 2) }, Array.Empty<Cell>(), "both stand at" },
        { "no tiles", 1, 1, new Cell(0, 0), new[] { new Cell(0, 0) }, Array.Empty<Cell>(), new[] { new Cell(0, 0) }, "no tiles" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ALayoutThatIsNoLevelIsRefusedWithItsReasonBothByTheRuleAndByTheModel(string what, int width, int height, Cell? player, Cell[] enemies, Cell[] blocks, Cell[] missing, string reason)
    {
        var fighters = enemies.Select((c, i) => new EnemyModel($"Enemy {i + 1}", c)).ToList();
        var obstacles = blocks.ToDictionary(c => c, _ => ObstacleKind.Block);

        var problems = LevelModel.Problems(what, width, height, player, fighters, obstacles, missing: missing);

        // A layout may break several rules at once, as the 1 by 1 row does, so one matching
        // problem is enough. It must start with the level's name.
        Assert.Contains(problems, p => p.Contains(reason, StringComparison.Ordinal) && p.StartsWith(what, StringComparison.Ordinal));
        // The constructor takes a cell that cannot be null, so a layout without a player can only
        // be checked through Problems.
        if (player is { } at)
        {
            var error = Assert.Throws<ArgumentException>(() => new LevelModel(what, width, height, at, fighters, obstacles, missing: missing));
            // The exception must carry one of the problems word for word. Passing a parameter name
            // to ArgumentException would append to the message and break this.
            Assert.Contains(error.Message, problems);
        }
    }

    [Fact]
    public void ASoundLayoutHasNoProblems() =>
        Assert.Empty(LevelModel.Problems("sound", 3, 3, new Cell(0, 0), new[] { new EnemyModel("Enemy 1", new Cell(2, 2)) }, new Dictionary<Cell, ObstacleKind> { [new Cell(1, 1)] = ObstacleKind.Block }));

    /// <summary>
    /// With an even size of 6, centres lie on half units: 0.5 is the centre of index 3 and 0 is a
    /// border. Being 0.04 off still counts as standing there, 0.1 off does not.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 3, 3)]
    [InlineData(0.54f, 0.46f, 3, 3)]
    [InlineData(0f, 0.5f, null, null)]
    [InlineData(0.5f, 0.6f, null, null)]
    public void AThingStandsOnATileOnlyNearItsCentre(float x, float z, int? cellX, int? cellZ)
    {
        var geometry = new ArenaGeometry(6, 6);
        var expected = cellX is { } cx ? new Cell(cx, cellZ!.Value) : (Cell?)null;
        Assert.Equal(expected, geometry.CentreCellAt(new System.Numerics.Vector3(x, 0, z)));
    }
}

public sealed class ExplorationTests
{
    /// <summary>
    /// The numbers are states, dead ends, deadly moves and timing moves. In the first drawing the
    /// start, the won position and the four corners make 6 states, and the corners are the 4 dead
    /// ends. With the enemy on the far edge, both far corners can dash at it along the row, which
    /// adds two won positions and leaves no dead end: 8 and 0. A swipe into a killer block or a
    /// hazard's lane is counted as a move and adds no state.
    /// </summary>
    public static TheoryData<string, string[], int, int, int, int> Levels() => new()
    {
        // Leaving the start loses it: no dash ever stops in line with the enemy again.
        { "an enemy off the edge rows", new[] { ".....", "..E..", ".....", ".....", ".....", ".....", "..P.." }, 6, 4, 0, 0 },
        { "the same enemy on the far edge", new[] { "..E..", ".....", ".....", ".....", ".....", ".....", "..P.." }, 8, 0, 0, 0 },
        { "a killer block behind the player", new[] { "X", "P", "E" }, 2, 0, 1, 0 },
        { "a hazard's lane behind the player", new[] { "~", "P", "E" }, 2, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void FindsEveryReachableStateAndTheDeadEndsAmongThem(string why, string[] rows, int states, int deadEnds, int deadly, int timing)
    {
        var explored = Exploration.Of(AsciiLevel.Parse(rows));

        Assert.True((states, deadEnds, deadly, timing) == (explored.States, explored.DeadEnds, explored.DeadlyMoves, explored.TimingMoves), $"{why}: {explored}");
        // The counts are complete only if the exploration was not cut short.
        Assert.False(explored.GaveUp);
    }
}
