using Dohyo.Engine;
using DohyoDash.Tests.Support;
using VeskoKit;

namespace DohyoDash.Tests;

/// <summary>--reset-progress on the built program: what it asks, what it forgets and what it keeps.</summary>
public sealed class ResetProgressRunTests
{
    private const string CoinsKey = "CONSUMABLE_coins_UNITS";
    private const string BeltKey = "PlayerBelt_SKIN";
    private static readonly string GoldBeltOwnedKey = DressingRoom.OwnedKey("PlayerBelt", "Gold");

    // Each case: the switches after --reset-progress, the console's input (null: none at all), whether a saved
    // game is there first, the exit code, and whether the progress is gone afterwards.
    [Theory]
    [InlineData(new string[0], "yes\n", true, 0, true)]
    [InlineData(new string[0], " Y \n", true, 0, true)]
    [InlineData(new[] { "--yes" }, null, true, 0, true)]
    [InlineData(new string[0], "no\n", true, 1, false)]
    [InlineData(new string[0], "\n", true, 1, false)]
    [InlineData(new string[0], null, true, 1, false)] // no console to answer on: nothing happens
    [InlineData(new string[0], null, false, 0, true)] // nothing saved yet: nothing to ask about
    public void TheProgressGoesOnlyWhenTheAnswerIsYes(string[] switches, string? input, bool saved, int exitCode, bool reset)
    {
        using var temp = new TempFolder();
        var data = temp.Combine("data");
        if (saved)
        {
            SaveProgress(data);
        }

        var run = ProgramRun.Start(["--headless", "--frames", "60", "--reset-progress", .. switches, "--data-dir", data], input: input);

        Assert.True(run.ExitCode == exitCode, run.ToString());
        Assert.Equal(saved && !switches.Contains("--yes"), run.Output.Contains("Type yes to go on", StringComparison.Ordinal));
        if (exitCode != 0)
        {
            Assert.Contains("nothing was reset", run.Error, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("Finished", run.Output, StringComparison.Ordinal);
        }
        else
        {
            Assert.Contains("Finished 60 frames in scene Level1", run.Output, StringComparison.Ordinal);
        }

        if (!saved)
        {
            return;
        }

        using var log = new PlatformLog(logFilePath: null, writeToConsole: false);
        using var store = OpenStore(data, log);
        if (reset)
        {
            Assert.Equal(1, store.GetInt(ProgressManager.LevelNumberKey, defaultValue: 1));
            Assert.False(store.HasKey(CoinsKey), "the coins are gone");
            Assert.False(store.HasKey(BeltKey), "the worn belt is forgotten");
            Assert.False(store.HasKey(GoldBeltOwnedKey), "the bought belt is no longer owned");
            Assert.Null(LevelRecord.Load(store, 3));
        }
        else
        {
            Assert.Equal(7, store.GetInt(ProgressManager.LevelNumberKey));
            Assert.Equal(50f, store.GetFloat(CoinsKey));
            Assert.Equal("Gold", store.GetString(BeltKey));
            Assert.True(store.HasKey(GoldBeltOwnedKey));
            Assert.Equal(new LevelRecord(4, 5), LevelRecord.Load(store, 3));
        }

        // The player's sound switch is not progress.
        Assert.Equal(1, store.GetInt(SFXPlayer.MutedKey));
    }

    /// <summary>A saved game at level 7 with level 3 won in 4 moves, 50 coins, a bought gold belt worn, and the sound effects muted.</summary>
    private static void SaveProgress(string data)
    {
        var first = ProgramRun.Start(["--headless", "--frames", "5", "--level", "7", "--data-dir", data]);
        Assert.True(first.ExitCode == 0, first.ToString());
        using var log = new PlatformLog(logFilePath: null, writeToConsole: false);
        using var store = OpenStore(data, log);
        store.SetFloat(CoinsKey, 50f);
        store.SetString(BeltKey, "Gold");
        store.SetInt(GoldBeltOwnedKey, 1);
        store.SetInt(SFXPlayer.MutedKey, 1);
        LevelRecord.Record(store, 3, moves: 4, par: 5);
    }

    private static PersistentStore OpenStore(string data, PlatformLog log) =>
        PersistentStore.Open(Path.Combine(data, GamePaths.StoreFileName), log);
}
