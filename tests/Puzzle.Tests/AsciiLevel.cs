namespace Dohyo.Puzzle.Tests;

/// <summary>
/// A small level drawn as text, the far row (+z) first: '.' a tile, ' ' no tile, 'P' the player, 'E' an
/// enemy, '2' or '3' an enemy that takes that many pushes, 'M' a moving enemy (its dashes given in the order
/// the 'M's are read, one string of F/B/R/L each, optionally followed by its pushes), '#' a block, 'X' a
/// killer obstacle, '~' a tile a moving hazard reaches.
/// </summary>
internal static class AsciiLevel
{
    public static LevelModel Parse(string[] rows, params string[] movers)
    {
        var height = rows.Length;
        var width = rows.Max(r => r.Length);
        Cell player = default;
        var enemies = new List<EnemyModel>();
        var obstacles = new Dictionary<Cell, ObstacleKind>();
        var missing = new List<Cell>();
        var danger = new List<Cell>();
        var moverIndex = 0;
        for (var row = 0; row < height; row++)
        {
            var z = height - 1 - row;
            for (var x = 0; x < width; x++)
            {
                var c = x < rows[row].Length ? rows[row][x] : ' ';
                var cell = new Cell(x, z);
                switch (c)
                {
                    case ' ':
                        missing.Add(cell);
                        break;
                    case 'P':
                        player = cell;
                        break;
                    case 'E':
                        enemies.Add(new EnemyModel($"Enemy {enemies.Count + 1}", cell));
                        break;
                    case '2' or '3':
                        enemies.Add(new EnemyModel($"Enemy {enemies.Count + 1}", cell, c - '0'));
                        break;
                    case 'M':
                        var mover = movers[moverIndex++];
                        var dashes = mover.TakeWhile(char.IsLetter).Select(Dash).ToList();
                        var health = mover.Length > dashes.Count ? mover[dashes.Count] - '0' : 2;
                        enemies.Add(new EnemyModel($"Enemy {enemies.Count + 1}", cell, health, dashes));
                        break;
                    case '#':
                        obstacles[cell] = ObstacleKind.Block;
                        break;
                    case 'X':
                        obstacles[cell] = ObstacleKind.Killer;
                        break;
                    case '~':
                        danger.Add(cell);
                        break;
                }
            }
        }

        var hazards = danger.Count > 0 ? new[] { new MovingHazard("Saw", HazardKind.Saw, danger) } : null;
        return new LevelModel("ascii", width, height, player, enemies, obstacles, hazards, missing);
    }

    public static Direction[] Moves(string moves) => moves.Select(Dash).ToArray();

    private static Direction Dash(char c) => c switch
    {
        'F' => Direction.Forward,
        'B' => Direction.Backward,
        'R' => Direction.Right,
        'L' => Direction.Left,
        _ => throw new ArgumentException($"'{c}' is not one of F, B, R, L"),
    };
}
