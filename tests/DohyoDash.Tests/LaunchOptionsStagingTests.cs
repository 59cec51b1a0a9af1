/*
 * Checks how LaunchOptions.TryParse reads the staging switches, and that its help text keeps up
 * with LevelStaging.Stages. Valid lines are compared with a whole expected LaunchOptions, and
 * mistakes with a part of the error message. Nothing is launched, so the stages are only parsed
 * here, not played.
 */
namespace DohyoDash.Tests;

/// <summary>The switches that set a run up for looking at: the level, the window's size, a simulated notch and a staged moment.</summary>
public sealed class LaunchOptionsStagingTests
{
    private const string WorkingDirectory = "/home/player/games";

    /// <summary>
    /// Each case sets only the options its line should change. The rest stay at their defaults in
    /// the expected value, so a switch that also changed another option would fail its case.
    /// </summary>
    public static TheoryData<string[], LaunchOptions> ValidCommandLines => new()
    {
        { ["--level", "12"], new LaunchOptions { Level = 12 } },
        { ["--window=1080x1920"], new LaunchOptions { WindowSize = (1080, 1920) } },
        { ["--window", "720X1280", "--notch"], new LaunchOptions { WindowSize = (720, 1280), Notch = true } },
        { ["--stage", "win", "--level", "5"], new LaunchOptions { Stage = "win", Level = 5 } },
        { ["--headless", "--stage", "replay-hint"], new LaunchOptions { Headless = true, Stage = "replay-hint" } },
        { ["--stats", "--notch"], new LaunchOptions { Stats = true, Notch = true } },
        { ["--stage", "boss-won", "--level", "10"], new LaunchOptions { Stage = "boss-won", Level = 10 } },
        { ["--level", "5", "--stage", "boss-intro"], new LaunchOptions { Stage = "boss-intro", Level = 5 } },
        { ["--stage", "dressing-room", "--level", "5"], new LaunchOptions { Stage = "dressing-room", Level = 5 } },
    };

    [Theory]
    [MemberData(nameof(ValidCommandLines))]
    public void ValidCommandLinesGiveTheirOptions(string[] args, LaunchOptions expected)
    {
        // The parser's own error is the assertion's message, so a line refused by mistake shows
        // why.
        Assert.True(LaunchOptions.TryParse(args, WorkingDirectory, out var options, out var error), error);
        // The two are separate objects, so this relies on LaunchOptions comparing by value.
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// The reason need only be part of the message, so one case for a switch can hold its full
    /// wording and the others just the quoted value. 100x100 is well formed and still refused,
    /// while a boss stage without a boss level fails on the combination, not on its name.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--level", "0" }, "--level needs a level number of at least 1, not '0'")]
    [InlineData(new[] { "--level", "two" }, "not 'two'")]
    [InlineData(new[] { "--window", "540" }, "--window needs a size like 540x960")]
    [InlineData(new[] { "--window", "100x100" }, "not '100x100'")]
    [InlineData(new[] { "--window", "540x960x2" }, "not '540x960x2'")]
    [InlineData(new[] { "--notch=on" }, "--notch takes no value")]
    [InlineData(new[] { "--stats=yes" }, "--stats takes no value")]
    [InlineData(new[] { "--stats", "--stats" }, "--stats is given twice")]
    [InlineData(new[] { "--stage", "victory" }, "--stage needs one of replay-hint, hint-offer, win, fade, win-transition, pause, dressing-room, level-map, dead-end, hint, daily, and on a boss level (5, 10, 15 ...) boss-intro, boss-fight, boss-won, boss-lost, not 'victory'")]
    [InlineData(new[] { "--stage", "boss-fight", "--level", "1" }, "--stage: boss-fight needs a boss level (a multiple of 5, such as --level 5), and level 1 is none; the stages are replay-hint, hint-offer, win, fade, win-transition, pause, dressing-room, level-map, dead-end, hint, daily, and on a boss level (5, 10, 15 ...) boss-intro, boss-fight, boss-won, boss-lost")]
    [InlineData(new[] { "--level", "12", "--stage", "boss-lost" }, "boss-lost needs a boss level")]
    [InlineData(new[] { "--stage" }, "--stage needs a value (a stage's name)")]
    public void MistakesAreRefusedWithAReason(string[] args, string reason)
    {
        Assert.False(LaunchOptions.TryParse(args, WorkingDirectory, out var options, out var error));
        // A refused line hands out no half-filled options.
        Assert.Null(options);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void TheUsageTextNamesEveryStage()
    {
        // Splitting at spaces and line ends and joining with single spaces undoes the layout of
        // the help text, so "win,", a line break, an indent and "fade" read as "win, fade".
        var usage = string.Join(' ', LaunchOptions.Usage.Split((char[])[' ', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries));

        Assert.All(LevelStaging.Stages, stage => Assert.Contains(stage, usage, StringComparison.Ordinal));
    }
}
