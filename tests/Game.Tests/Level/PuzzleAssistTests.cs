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

    /// <summary>
    /// A level's own guide already shows a winning move: on the lesson level, while the lesson speaks, the hint
    /// button is hidden; on a guided level without a lesson it rests, dimmed, and a press says to follow the hand.
    /// Either way no second hand shows and no coin is taken; once the player has dashed, the button sells hints again.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(4, false)]
    public void WhileTheLevelsOwnGuideShowsTheWayTheHintButtonOffersNoSecondHand(int number, bool lesson)
    {
        using var level = new ShippedLevel(number);
        var assist = Assist(level);
        var coins = ConsumablesManager.Instance!;
        coins.SetConsumableUnits(CoinReward.CoinsID, 1000, hidden: false);
        var guide = level.Runtime.FindFirst<PathHintPlacer>(includeInactive: true)!.tutorial!;
        level.WaitUntilReady();
        // The lesson's last step, "Swipe to dash!", ends at the first dash.
        var swipeGuide = level.Runtime.FindFirst<FirstRunLesson>()!.swipeGuide;
        level.Host.RunUntil(() => guide.IsShowing && (!lesson || (PuzzleAssist.LessonSpeaks && GuideBox.Instance!.guideTXT!.Text == swipeGuide)), 300, "the level's guide to show");
        level.Host.StepSeconds(0.5f);

        var button = assist.hintButton!;
        var group = button.GetComponent<OpacityGroup>();
        Assert.NotNull(group);
        Assert.Equal(lesson ? 0f : assist.restingAlpha, group.Alpha, 3);
        var centre = ScreenCentre(button);
        var pressable = level.Runtime.Interface.HitTest(centre) is { } hit && hit.Transform.IsChildOf(button.Transform);
        Assert.Equal(!lesson, pressable);
        if (pressable)
        {
            level.Host.Click(centre.X, centre.Y);
        }
        else
        {
            assist.ShowHint();
        }

        level.Host.Step(2);
        Assert.Equal(1000, coins.GetConsumableUnits(CoinReward.CoinsID));
        Assert.Null(assist.LastHint);
        Assert.Equal(new[] { guide }, HandsShowing(level));
        Assert.Equal(!lesson, assist.refusal!.IsShown);
        if (!lesson)
        {
            Assert.Equal(assist.followTheGuide, assist.refusalText!.text);
        }

        // A dash that neither wins nor comes back to the guide's tile takes the guide away: the hint is for sale again.
        var start = assist.map!.Start;
        var away = Enum.GetValues<Direction>().First(d => assist.map.Step(start, d) is (MoveOutcome.Played, var next) && next.PlayerIndex != start.PlayerIndex && assist.map.CanWin(next));
        level.Move(Letter(away));
        level.Host.StepSeconds(0.5f);
        Assert.False(guide.IsShowing);
        Assert.Equal(1f, group.Alpha, 3);
        assist.ShowHint();
        Assert.NotNull(assist.LastHint);
        Assert.Equal(1000 - assist.hintPrice, coins.GetConsumableUnits(CoinReward.CoinsID));
        var hint = level.Runtime.FindObject("Hint Path")!.GetComponent<PathTutorial>()!;
        level.Host.RunUntil(() => hint.IsShowing, 60, "the hint's hand to show");
        Assert.Equal(new[] { hint }, HandsShowing(level));
    }

    /// <summary>The button rests while a level's own guide is up, on the promise that the guide's move still wins
    /// wherever it shows: at the start, and whenever the player stands on its tile again.</summary>
    [Fact]
    public void EveryLevelsOwnGuideShowsAMoveThatStillWins()
    {
        using var level = new ShippedLevel(1);
        var hints = level.Runtime.FindFirst<PathHintPlacer>(includeInactive: true)!.hints;
        Assert.NotEmpty(hints);
        foreach (var hint in hints)
        {
            var map = WinMap.Of(SceneLevels.Read(FighterStage.ShippedContent, $"Level{hint.level}"));
            var move = Enum.GetValues<Direction>().Single(d => Letter(d).ToString() == hint.move);
            foreach (var state in map.States.Where(s => s.PlayerIndex == map.Start.PlayerIndex && map.CanWin(s)).ToList())
            {
                var (outcome, next) = map.Step(state, move);
                Assert.True(outcome == MoveOutcome.Won || (outcome == MoveOutcome.Played && map.CanWin(next)), $"Level{hint.level}: the guide's {hint.move} from its tile no longer wins ({outcome})");
            }
        }
    }

    /// <summary>
    /// "Stuck? Try again!" is no word for a player who has just made a good move: on a winning line the due
    /// hint waits, and comes once the player has stood still for its first cool-down.
    /// </summary>
    [Fact]
    public void TheTimedReplayHintHoldsBackWhileThePlayerMakesWinningMovesAndComesOnceHeStandsStill()
    {
        using var level = new ShippedLevel(4);
        var assist = Assist(level);
        var manager = level.Manager;
        var shown = 0;
        level.Runtime.FindFirst<GameplayUIManager>()!.replayHintUIEG!.OnShowStarted.AddListener(() => shown++);
        level.WaitUntilReady();

        // Most of the first cool-down spent looking, then the solution's first move: the opponent survives it
        // and takes his turn.
        level.Host.StepSeconds(manager.replayHintStartCoolDown - 2f);
        level.Move('U');
        Assert.Equal(2, manager.remainingEnemies);
        Assert.True(assist.map!.CanWin(assist.Position!), "the move kept the level winnable");

        // The cool-down is over a few seconds after the move: the hint is due but holds back.
        level.Host.StepSeconds(4f);
        Assert.Equal(0, shown);
        Assert.True(manager.replayHintTimer <= 0f, "the hint was due");

        // Standing still that long is plausibly stuck: the hint comes.
        level.Host.StepSeconds(manager.replayHintStartCoolDown);
        Assert.Equal(1, shown);
    }

    /// <summary>
    /// What the timed hint says to a player who stands still depends on whether he can still win: on a winning
    /// line it offers the hint button (or, while the level's own guide shows the way, says to follow its hand),
    /// and only where the position can no longer be won does it say to try again, over the replay button.
    /// </summary>
    [Theory]
    [InlineData("winning line", "Hint Button")]
    [InlineData("guide up", null)]
    [InlineData("dead end", "Replay Button")]
    public void TheTimedHintOffersTheHintOnAWinningLineAndSaysTryAgainOnlyAtADeadEnd(string moment, string? pointedAt)
    {
        var (number, moves) = moment switch
        {
            "winning line" => (3, string.Empty),
            "guide up" => (4, string.Empty),
            _ => Trap.Value,
        };
        using var level = new ShippedLevel(number);
        var assist = Assist(level);
        var hud = level.Runtime.FindFirst<GameplayUIManager>()!;
        level.Play(moves);
        level.WaitUntilReady();
        level.Host.Step(1);
        Assert.Equal(moment == "dead end", assist.IsDeadEnd);
        Assert.Equal(moment == "guide up", assist.GuideIsUp);

        // Where the buttons stand before one pulses (a pulse grows a button from its corner).
        var target = pointedAt == null ? default : ScreenCentre(level.Object(pointedAt));
        level.Host.RunUntil(() => hud.replayHintUIEG!.State == ShowHideState.Shown, 60 * 30, "the timed hint");
        var expected = moment switch
        {
            "winning line" => hud.hintOfferLine,
            "guide up" => hud.followTheHandLine,
            _ => hud.stuckLine,
        };
        Assert.Equal(expected, hud.replayHintText!.text);
        var pointer = hud.replayHintPointer!;
        Assert.Equal(pointedAt != null, pointer.SceneObject.ActiveInHierarchy);
        if (pointedAt != null)
        {
            Assert.Equal(target.X, ScreenCentre(pointer.SceneObject).X, 1.5f);
        }

        // Only the button the bubble offers pulses.
        var hintButton = assist.hintButton!.Transform;
        var scales = new List<float>();
        for (var i = 0; i < 30; i++)
        {
            level.Host.Step(1);
            scales.Add(hintButton.LocalScale.X);
        }

        Assert.Equal(moment == "winning line", scales.Max() - scales.Min() > 0.05f);
    }

    /// <summary>The offered hint button pulses while the bubble is up; bought, the bubble goes and the button comes back to its own size.</summary>
    [Fact]
    public void BuyingTheOfferedHintTakesTheBubbleDownAndTheButtonBackToItsSize()
    {
        using var level = new ShippedLevel(3);
        var assist = Assist(level);
        var hud = level.Runtime.FindFirst<GameplayUIManager>()!;
        ConsumablesManager.Instance!.SetConsumableUnits(CoinReward.CoinsID, 1000, hidden: false);
        var button = assist.hintButton!.Transform;
        var rest = button.LocalScale;
        level.WaitUntilReady();
        level.Host.RunUntil(() => hud.replayHintUIEG!.State == ShowHideState.Shown, 60 * 30, "the offer of a hint");
        var largest = 0f;
        for (var i = 0; i < 60; i++)
        {
            level.Host.Step(1);
            largest = MathF.Max(largest, button.LocalScale.X);
        }

        Assert.True(largest > rest.X * 1.1f, "the button swells");

        assist.ShowHint();
        Assert.NotNull(assist.LastHint);
        level.Host.StepSeconds(assist.pulsePeriod);
        Assert.False(hud.replayHintUIEG!.IsShown);
        Assert.Equal(rest, button.LocalScale);
    }

    private static PathTutorial[] HandsShowing(ShippedLevel level) =>
        level.Runtime.FindAll<PathTutorial>().Where(p => p.SceneObject.ActiveInHierarchy && p.IsShowing).ToArray();

    private static System.Numerics.Vector2 ScreenCentre(SceneObject obj)
    {
        var rect = obj.GetComponent<UIRect>()!;
        return rect.LocalPointToScreen(rect.Rect.Center);
    }

    private static PuzzleAssist Assist(ShippedLevel level)
    {
        level.Host.RunUntil(() => level.Runtime.FindFirst<PuzzleAssist>() is { map: not null }, 120, "the level's puzzle to be mapped");
        return level.Runtime.FindFirst<PuzzleAssist>()!;
    }

    private static char Letter(Direction move) => SolvedLevelsTests.Letters(new[] { move })[0];
}
