using Dohyo.Engine;
using Dohyo.LevelSolver;
using Dohyo.Puzzle;
using DohyoDash.Game.Tests.Support;
using VAzezuzGameKit;
using VeskoKit;

namespace DohyoDash.Game.Tests.Level;

/// <summary>The HUD's puzzle assist on shipped levels: the dead-end notice after a losing move, hints that win, their price and the free hint.</summary>
public sealed class PuzzleAssistTests
{
    /// <summary>The first shipped level with a sure dead end, and the fewest swipes from its start that lead into it.</summary>
    private static readonly Lazy<(int Level, string Moves)> Trap = new(() =>
    {
        for (var number = 1; number <= 30; number++)
        {
            var map = WinMap.Of(SceneLevels.Read(FighterStage.ShippedContent, $"Level{number}"));
            var cameFrom = new Dictionary<GridState, string> { [map.Start] = string.Empty };
            var queue = new Queue<GridState>();
            queue.Enqueue(map.Start);
            while (queue.Count > 0)
            {
                var state = queue.Dequeue();
                foreach (var move in Enum.GetValues<Direction>())
                {
                    if (map.Step(state, move) is (MoveOutcome.Played, var next) && !cameFrom.ContainsKey(next))
                    {
                        cameFrom[next] = cameFrom[state] + Letter(move);
                        if (map.IsDeadEnd(next))
                        {
                            return (number, cameFrom[next]);
                        }

                        queue.Enqueue(next);
                    }
                }
            }
        }

        throw new InvalidOperationException("No shipped level has a sure dead end.");
    });

    [Fact]
    public void ALosingMoveIsToldAtOnceAndThePulseStartsWhileTheTimedHintWaits()
    {
        var (number, moves) = Trap.Value;
        using var level = new ShippedLevel(number);
        var assist = Assist(level);
        var notice = assist.deadEndNotice!;
        level.Play(moves[..^1]);
        Assert.False(assist.IsDeadEnd);
        Assert.False(notice.IsShown);

        level.Move(moves[^1]);
        level.Host.Step(1);

        Assert.True(assist.IsDeadEnd);
        Assert.True(notice.IsShown);
        Assert.Contains(level.Log.Messages, l => l.Contains("Dead end", StringComparison.Ordinal));
        Assert.True(level.Manager.replayHintTimer > 0f, "the notice came before the timed replay hint");
        var replay = level.Object("Replay Button").Transform;
        var scales = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            level.Host.Step(1);
            scales.Add(replay.LocalScale.X);
        }

        Assert.True(scales.Max() - scales.Min() > 0.05f, "the replay button pulses");
    }

    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    [InlineData(21)]
    public void FollowingTheHintsWinsTheLevelAndEachCostsItsPrice(int number)
    {
        using var level = new ShippedLevel(number);
        var assist = Assist(level);
        var coins = ConsumablesManager.Instance!;
        coins.SetConsumableUnits(CoinReward.CoinsID, 1000, hidden: false);
        var hints = 0;
        while (level.Completed == 0 && !level.Manager.IsLevelEnded() && hints < 30)
        {
            level.WaitUntilReady();
            if (level.Manager.IsLevelEnded())
            {
                break;
            }

            assist.ShowHint();
            var move = assist.LastHint ?? throw new InvalidOperationException($"Level{number}: no hint after {hints} moves");
            hints++;
            Assert.Equal(1000 - (hints * assist.hintPrice), coins.GetConsumableUnits(CoinReward.CoinsID));
            var path = level.Runtime.FindObject("Hint Path")!.GetComponent<PathTutorial>()!;
            level.Host.RunUntil(() => path.IsShowing, 60, "the hint's hand to show");
            level.Move(Letter(move));
        }

        Assert.True(level.Manager.IsLevelEnded(), $"Level{number} is won by {hints} hints");
        Assert.Equal(0, level.Replayed);
    }

    [Fact]
    public void WithoutCoinsTheHintIsRefusedKindlyUntilADeadEndMakesOneFreeOncePerLevel()
    {
        var (number, moves) = Trap.Value;
        var data = Path.Combine(Path.GetTempPath(), "dohyo-hint-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var level = new ShippedLevel(number, dataDirectory: data))
            {
                var assist = Assist(level);
                var coins = ConsumablesManager.Instance!;
                coins.SetConsumableUnits(CoinReward.CoinsID, 10, hidden: false);
                assist.ShowHint();
                Assert.Null(assist.LastHint);
                Assert.Equal(10, coins.GetConsumableUnits(CoinReward.CoinsID));
                Assert.True(assist.refusal!.IsShown);
                Assert.Contains("30 coins", assist.refusalText!.text, StringComparison.Ordinal);

                level.Play(moves);
                level.Host.Step(1);
                Assert.True(assist.IsDeadEnd);
                Assert.True(assist.NextHintIsFree);
                Assert.Equal("FREE", assist.hintPriceText!.text);

                // A hint cannot save a lost position: it is refused and the free one is kept for the replay.
                assist.ShowHint();
                Assert.Null(assist.LastHint);
                Assert.True(assist.NextHintIsFree);
            }

            // After the replay (a new run on the same saved game, as after a restart) the free hint works once.
            using (var level = new ShippedLevel(number, dataDirectory: data))
            {
                var assist = Assist(level);
                var coins = ConsumablesManager.Instance!;
                Assert.True(assist.NextHintIsFree);
                assist.ShowHint();
                Assert.NotNull(assist.LastHint);
                Assert.Equal(10, coins.GetConsumableUnits(CoinReward.CoinsID));
                Assert.False(assist.NextHintIsFree);
                level.Move(Letter(assist.LastHint!.Value));
                level.Host.Step(1);
                var before = assist.LastHint;
                assist.ShowHint();
                Assert.Equal(before, assist.LastHint);
                Assert.True(assist.refusal!.IsShown);
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    private static PuzzleAssist Assist(ShippedLevel level)
    {
        level.Host.RunUntil(() => level.Runtime.FindFirst<PuzzleAssist>() is { map: not null }, 120, "the level's puzzle to be mapped");
        return level.Runtime.FindFirst<PuzzleAssist>()!;
    }

    private static char Letter(Direction move) => SolvedLevelsTests.Letters(new[] { move })[0];
}
