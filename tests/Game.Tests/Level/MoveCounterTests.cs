using System.Numerics;
using DohyoDash.Game.Tests.Support;
using VAzezuzGameKit;
using static DohyoDash.Game.Tests.Support.ArenaPlay;

namespace DohyoDash.Game.Tests.Level;

/// <summary>The HUD's move counter, the win screen's moves against the par, the perfect bonus and the stored best win.</summary>
public sealed class MoveCounterTests
{
    // 5 x 7: the player in the lower left corner with a block on his right; a tough opponent (two pushes)
    // up the left column. Up slides three tiles and pushes; up again pushes from where he stands and wins.
    private static readonly string[] Corner =
    {
        Player(C(0, 0)), Block("Rock", C(1, 0)), Enemy("Tough", C(0, 4), maxHealth: 2),
    };

    private static Vector3 C(int x, int z) => Cell(5, 7, x, z);

    private static string Puzzle(int par) => $$"""{ "name": "Puzzle", "components": [ { "type": "PuzzleInfo", "fields": { "par": {{par}} } } ] }""";

    private static ArenaPlay CornerArena(int par) => new((5, 7, par > 0 ? Corner.Append(Puzzle(par)).ToArray() : Corner));

    // The count after each swipe: against the block, against the edge twice (nothing changes, no move), then a
    // slide that ends in a push, then a push made without moving.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASwipeCountsWhenTheWrestlerMovesOrPushesAndNotWhenItBumpsIntoABlockOrTheEdge(bool byKey)
    {
        using var arena = CornerArena(par: 0);
        using var level = arena.Start();
        var counter = level.Runtime.FindFirst<MoveCounter>()!;
        var counted = new List<int>();
        counter.OnMoveCounted.AddListener(counted.Add);

        var seen = new List<int>();
        foreach (var move in "RLDUU")
        {
            level.Move(move, byKey);
            seen.Add(counter.Moves);
        }

        Assert.Equal(new[] { 0, 0, 0, 1, 2 }, seen);
        Assert.Equal(new[] { 1, 2 }, counted);
        Assert.Equal("Moves 2", counter.movesTxt!.Text);
    }

    // A win in two moves against each par: the stamp, the bonus, the card's lines and the coins paid.
    [Theory]
    [InlineData(0, false, 0f, "2 moves", "What a push!")]
    [InlineData(1, false, 0f, "2 moves  ·  par 1", "Win in 1 for a Perfect!")]
    [InlineData(2, true, 15f, "2 moves  ·  par 2", null)]
    [InlineData(3, true, 15f, "2 moves  ·  par 3", null)]
    public void AWinWithinTheParIsStampedPerfectAndPaysTheBonus(int par, bool perfect, float bonus, string result, string? cheer)
    {
        using var arena = CornerArena(par);
        using var level = arena.Start();
        var counter = level.Runtime.FindFirst<MoveCounter>()!;
        var card = level.Runtime.FindFirst<WinMovesCard>()!;
        Assert.Equal(par > 0, counter.parTag!.SceneObject.ActiveSelf);

        level.Play("UU");
        level.Host.RunUntil(() => level.Completed > 0, 600, "the level to be completed");

        Assert.Equal(perfect, card.ShowsPerfect);
        Assert.Equal(perfect, card.stamp!.SceneObject.ActiveSelf);
        Assert.Equal(bonus, card.BonusShown);
        Assert.Equal(bonus > 0f, card.bonusObject!.ActiveSelf);
        Assert.Equal(result, card.resultTxt!.Text);
        Assert.Equal(cheer != null, card.cheerTxt!.SceneObject.ActiveSelf);
        if (cheer != null)
        {
            Assert.Equal(cheer, card.cheerTxt.Text);
        }

        Assert.Equal(20f + bonus, level.Runtime.FindFirst<CoinReward>()!.LastPaid);
        Assert.Equal(20f + bonus, ConsumablesManager.Instance!.GetConsumableUnits(CoinReward.CoinsID));
        Assert.Equal(new LevelRecord(2, par), LevelRecord.Load(level.Runtime.Store, 1));

        // The stamp comes down once the stars are in, and lands at its own size.
        level.Host.RunUntil(() => card.stampGroup!.alpha >= 1f && card.stamp.LocalScale.X <= 1f, 200, "the stamp to land");
    }

    // Three wins of the same level, kept in one data folder: three moves (over par), two (the first perfect:
    // the bonus), two again (no second bonus). The best and the coins after each.
    [Fact]
    public void TheBestWinIsKeptAndTheBonusIsPaidForTheFirstPerfectOnly()
    {
        using var arena = CornerArena(par: 2);
        var data = Path.Combine(Path.GetTempPath(), "dohyo-best-" + Guid.NewGuid().ToString("N"));
        try
        {
            var seen = new List<string>();
            foreach (var moves in new[] { "UDU", "UU", "UU", "UDU" })
            {
                using var level = new ShippedLevel(1, arena.Root, data);
                level.Play(moves);
                level.Host.RunUntil(() => level.Completed > 0, 600, "the level to be completed");
                var card = level.Runtime.FindFirst<WinMovesCard>()!;
                var best = LevelRecord.Load(level.Runtime.Store, 1)!.Value;
                seen.Add(FormattableString.Invariant(
                    $"{best.Moves} {best.IsPerfect} {card.BonusShown} {ConsumablesManager.Instance!.GetConsumableUnits(CoinReward.CoinsID)} {card.resultTxt!.Text}"));
            }

            Assert.Equal(
                new[]
                {
                    "3 False 0 20 3 moves  ·  par 2",
                    "2 True 15 55 2 moves  ·  par 2",
                    "2 True 0 75 2 moves  ·  par 2",
                    "2 True 0 95 3 moves  ·  par 2  ·  best 2",
                },
                seen);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    // Saved files hold these keys: the text stays, whether the key is kept after its first build or built each time.
    [Theory]
    [InlineData(1, true)]
    [InlineData(30, true)]
    [InlineData(129, true)]
    [InlineData(0, true)]
    [InlineData(5000, false)]
    [InlineData(-2, false)]
    public void ALevelsRecordKeysAreTheStoredOnesBuiltOnceEach(int level, bool kept)
    {
        var moves = LevelRecord.MovesKey(level);
        var par = LevelRecord.ParKey(level);

        Assert.Equal((FormattableString.Invariant($"DOHYO_LEVEL_{level}_BEST_MOVES"), FormattableString.Invariant($"DOHYO_LEVEL_{level}_PAR")), (moves, par));
        Assert.Equal(kept, ReferenceEquals(moves, LevelRecord.MovesKey(level)) && ReferenceEquals(par, LevelRecord.ParKey(level)));
    }
}
