namespace Dohyo.Puzzle;

/// <summary>
/// The game's grid rules for one swipe: the player's dash, the push that ends it, the enemy's death or its
/// turn (a moving enemy dashes through the rest of its list), and the deaths that hazards cause.
/// </summary>
/// <remarks>
/// A dash runs tile after tile until the tile ahead is missing, holds a living enemy (other than the one
/// dashing) or holds an obstacle; the player never blocks a tile, so an enemy's dash runs through the
/// player's tile and may end on it. A dash that stops against a killer obstacle kills the fighter. Pushes
/// never move a living enemy: they take one of its pushes away, and an enemy left with none falls and frees
/// its tile. A tile a moving hazard can reach ends the search of that swipe as <see cref="MoveOutcome.Uncertain"/>.
/// </remarks>
public static class GridRules
{
    /// <summary>Plays one swipe from a state.</summary>
    /// <param name="events">When given, receives what happens, in order.</param>
    /// <returns>The outcome and the state after the swipe (the same state unless the outcome is played or won).</returns>
    public static (MoveOutcome Outcome, GridState Next) Play(LevelModel level, GridState state, Direction direction, List<GameEvent>? events = null)
    {
        var data = state.CopyData();
        var enemies = level.Enemies;
        var player = level.CellOf(data[0]);
        var at = player;
        int pushed = -1;
        while (true)
        {
            var ahead = at.Step(direction);
            if (!level.HasTile(ahead))
            {
                break;
            }

            var standing = EnemyOn(level, data, ahead, except: -1);
            if (standing >= 0)
            {
                pushed = standing;
                break;
            }

            var obstacle = level.ObstacleAt(ahead);
            if (obstacle == ObstacleKind.Killer)
            {
                events?.Add(new GameEvent(GameEventKind.PlayerStopped, -1, at));
                events?.Add(new GameEvent(GameEventKind.PlayerDied, -1, at));
                return (MoveOutcome.Died, state);
            }

            if (obstacle == ObstacleKind.Block)
            {
                break;
            }

            if (level.IsDangerous(ahead))
            {
                return (MoveOutcome.Uncertain, state);
            }

            at = ahead;
        }

        data[0] = (byte)level.Index(at);
        events?.Add(new GameEvent(GameEventKind.PlayerStopped, -1, at));
        if (pushed < 0)
        {
            return at == player ? (MoveOutcome.Unchanged, state) : (MoveOutcome.Played, new GridState(data));
        }

        events?.Add(new GameEvent(GameEventKind.Pushed, pushed, level.CellOf(data[1 + (pushed * 3)])));
        var health = --data[2 + (pushed * 3)];
        if (health == 0)
        {
            Kill(level, data, pushed, events);
        }
        else if (!TakeTurn(level, data, pushed, events))
        {
            return (MoveOutcome.Uncertain, state);
        }

        return (Living(data) == 0 ? MoveOutcome.Won : MoveOutcome.Played, new GridState(data));
    }

    /// <summary>A surviving enemy's turn: a moving enemy dashes through the directions it has not used yet.</summary>
    /// <returns>False when a dash comes near a moving hazard.</returns>
    private static bool TakeTurn(LevelModel level, byte[] data, int enemy, List<GameEvent>? events)
    {
        var dashes = level.Enemies[enemy].Dashes;
        for (var used = data[3 + (enemy * 3)]; used < dashes.Count; used++)
        {
            // The index moves on before the dash ends: a death during the dash leaves the rest of the list unused anyway.
            data[3 + (enemy * 3)] = (byte)(used + 1);
            var direction = dashes[used];
            var at = level.CellOf(data[1 + (enemy * 3)]);
            while (true)
            {
                var ahead = at.Step(direction);
                if (!level.HasTile(ahead) || EnemyOn(level, data, ahead, except: enemy) >= 0)
                {
                    break;
                }

                var obstacle = level.ObstacleAt(ahead);
                if (obstacle == ObstacleKind.Killer)
                {
                    data[1 + (enemy * 3)] = (byte)level.Index(at);
                    events?.Add(new GameEvent(GameEventKind.EnemyDashed, enemy, at));
                    Kill(level, data, enemy, events);
                    return true;
                }

                if (obstacle == ObstacleKind.Block)
                {
                    break;
                }

                if (level.IsDangerous(ahead))
                {
                    return false;
                }

                at = ahead;
            }

            data[1 + (enemy * 3)] = (byte)level.Index(at);
            events?.Add(new GameEvent(GameEventKind.EnemyDashed, enemy, at));
        }

        return true;
    }

    private static void Kill(LevelModel level, byte[] data, int enemy, List<GameEvent>? events)
    {
        events?.Add(new GameEvent(GameEventKind.EnemyDied, enemy, level.CellOf(data[1 + (enemy * 3)])));
        data[1 + (enemy * 3)] = GridState.Dead;
        data[2 + (enemy * 3)] = 0;
    }

    private static int EnemyOn(LevelModel level, byte[] data, Cell cell, int except)
    {
        var index = level.Index(cell);
        for (var i = 0; i < level.Enemies.Count; i++)
        {
            if (i != except && data[1 + (i * 3)] == index)
            {
                return i;
            }
        }

        return -1;
    }

    private static int Living(byte[] data)
    {
        var count = 0;
        for (var i = 1; i < data.Length; i += 3)
        {
            if (data[i] != GridState.Dead)
            {
                count++;
            }
        }

        return count;
    }
}
