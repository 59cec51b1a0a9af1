/*
 * Starts the real program as a child process and judges it from outside, by its exit code, its
 * output and error text, and the files it leaves. Each test has a temporary folder for --data-dir,
 * so no run sees the saved game of another test; where one test starts several runs on the same
 * folder, the later ones depend on what the earlier ones saved there. Tests of broken content edit
 * a copy and point the program at it through GamePaths.ContentVariable. In these tests exit code 0
 * is a good end, 1 a start or report that failed, and 2 a command line that was refused.
 */
using DohyoDash.Tests.Support;

namespace DohyoDash.Tests;

/// <summary>The built program, run headless over the real content and over broken copies of it.</summary>
public sealed class ProgramRunTests
{
    // A splash scene with a misspelt object field and a misspelt component type.
    private const string BrokenSplash = """
        {
          "kind": "scene",
          "objects": [
            {
              "name": "Splash",
              "positon": [0, 1, 0]
            },
            {
              "name": "Extra",
              "components": [
                { "type": "SplashScren" }
              ]
            }
          ]
        }
        """;

    // The byte of a database file that a writer locks to keep readers out while it commits.
    private const long SqlitePendingByte = 0x4000_0000;

    [Fact]
    public void HeadlessRunPassesTheSplashAndEndsInTheFirstLevel()
    {
        using var data = new TempFolder();

        var run = ProgramRun.Start(["--headless", "--frames", "120", "--data-dir", data.Path]);

        // The run's ToString is the message, so a wrong exit code shows what the program printed.
        Assert.True(run.ExitCode == 0, run.ToString());
        // 120 frames are enough to get through the splash, so the scene named at the end shows
        // that the change of scene took place.
        Assert.Contains("Finished 120 frames in scene Level1", run.Output, StringComparison.Ordinal);
        Assert.True(Directory.EnumerateFileSystemEntries(data.Path).Any(), "the saved game and the log belong in --data-dir\n" + run);
        Assert.True(File.Exists(Path.Combine(data.Path, "dohyo-dash.log")), "the program names its log\n" + run);
    }

    [Fact]
    public void AHeadlessRunWaitsForItsAnalyticsBeforeTheFirstFrameSoASlowOpenStillEndsInTheFirstLevel()
    {
        // The file stays open and shared for reading and writing, so the program can open it and
        // is held up by the locked byte alone.
        using var data = new TempFolder();
        // Another program writing to the analytics file holds its lock byte, so the run's analytics cannot open
        // it until that program lets go: here once the run says it waits (or, if it does not wait, once its
        // frames are over).
        using var other = new FileStream(Path.Combine(data.Path, Dohyo.Engine.AnalyticsEventLog.FileName), FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite);
        // The file is new and empty, and this byte lies 1 GiB into it. A lock may cover a range
        // past the end of a file, so nothing has to be written first.
        other.Lock(SqlitePendingByte, 1);
        // Either text lets go of the lock. "Finished " is there so that a run which does not wait
        // still ends and fails on the checks below.
        var run = ProgramRun.StartWatching(
            ["--headless", "--frames", "120", "--data-dir", data.Path],
            ["before the first frame", "Finished "],
            (_, _) => other.Unlock(SqlitePendingByte, 1));

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Headless run: waiting for Game analytics before the first frame", run.Output, StringComparison.Ordinal);
        // The wait must not use up frames: all 120 still have to carry the run through the splash
        // into the level.
        Assert.Contains("Finished 120 frames in scene Level1", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void StatsEndTheRunWithOneLineAboutItsFrames()
    {
        using var data = new TempFolder();

        var run = ProgramRun.Start(["--headless", "--frames", "30", "--stats", "--data-dir", data.Path]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // The times and allocations differ from run to run, so only their form is checked. The
        // frame count is fixed and must be 30 in both places.
        Assert.Matches(@"Frame stats: 30 frames in [\d.]+ s, [\d.]+ fps, mean frame [\d.]+ ms, worst [\d.]+ ms; allocated [\d.]+ bytes per frame on average, by \d+ of 30 frames", run.Output);
    }

    [Fact]
    public void TheAnalyticsReportPrintsTheFunnelOfTheEventsAHeadlessRunLeft()
    {
        using var data = new TempFolder();
        var remote = Path.Combine(data.Path, "remote.json");
        // The file holds a single key, which is the "1 variables" looked for below.
        File.WriteAllText(remote, """{ "welcome_text": "Hello" }""");

        var play = ProgramRun.Start(["--headless", "--frames", "120", "--data-dir", data.Path, "--remote-config", remote]);
        // The report is a second process, started once the first has ended, so it sees only what
        // the game wrote to disk.
        var report = ProgramRun.Start(["--analytics-report", "--data-dir", data.Path]);

        Assert.True(play.ExitCode == 0, play.ToString());
        Assert.Contains("Remote config: 1 variables from " + remote, play.Output, StringComparison.Ordinal);
        Assert.True(report.ExitCode == 0, report.ToString());
        var lines = report.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("level  starts  completions  fails  restarts  completion rate", lines);
        // The row of level 1 shows 0.0 % because the run starts the level and never completes it.
        Assert.Contains(lines, l => l.StartsWith("1 ", StringComparison.Ordinal) && l.EndsWith("0.0 %", StringComparison.Ordinal));
    }

    [Fact]
    public void WithOtlpTheRunsEventsReachTheCollectorAndTheReportDrawsTheirFunnel()
    {
        using var data = new TempFolder();
        // Listens in the test's own process, and its endpoint is handed to the game on the command
        // line.
        using var collector = new Dohyo.Engine.Desktop.Tests.Analytics.OtlpReceiver();

        var play = ProgramRun.Start(["--headless", "--frames", "120", "--data-dir", data.Path, "--otlp", collector.Endpoint.ToString()]);
        // The test does not make the pictures folder itself; it only names a path inside it.
        var plot = data.Combine("pictures/funnel.png");
        var report = ProgramRun.Start(["--analytics-report", "--data-dir", data.Path, "--plot", plot]);

        Assert.True(play.ExitCode == 0, play.ToString());
        // Copied into a list, so that the checks below all look at the same records.
        var records = collector.Accepted.ToList();
        Assert.Contains(records, r => r.Body == "game_start");
        Assert.All(records, r => Assert.Equal("Dohyo Dash", r.Resource["service.name"]));
        // As many different record ids as records means that no event was delivered twice.
        Assert.Equal(records.Count, records.Select(r => r.Attributes["game.record_id"]).Distinct().Count());
        Assert.True(report.ExitCode == 0, report.ToString());
        Assert.Contains("Saved the funnel's picture to " + plot, report.Output, StringComparison.Ordinal);
        // The PNG signature shows that a picture was written, whatever it draws.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(plot)[..4]);
    }

    [Fact]
    public void WithoutAnEndpointNothingIsSent()
    {
        using var data = new TempFolder();

        var play = ProgramRun.Start(["--headless", "--frames", "30", "--data-dir", data.Path]);

        Assert.True(play.ExitCode == 0, play.ToString());
        // Judged by the run's output alone: a run without --otlp must not claim to have exported
        // anything.
        Assert.DoesNotContain("exported to", play.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void TheAnalyticsReportOnlyReadsItsFolder()
    {
        using var data = new TempFolder();
        var missing = data.Combine("never-played");

        var none = ProgramRun.Start(["--analytics-report", "--data-dir", missing]);

        Assert.True(none.ExitCode == 1, none.ToString());
        Assert.Contains("does not exist", none.Error, StringComparison.Ordinal);
        // A mistyped folder must stay missing, since a report that created it would leave an empty
        // data folder behind.
        Assert.False(Directory.Exists(missing), "the report created the folder it only reads");

        var events = data.Combine("events");
        // The block closes the log before the folder is made read-only and before the report opens
        // the same file from another process.
        using (var log = Dohyo.Engine.AnalyticsEventLog.Open(Path.Combine(events, Dohyo.Engine.AnalyticsEventLog.FileName), null))
        {
            // Gives the report one event for level 3, whose row is looked for below by its leading
            // "3 ".
            log.Append("level_start", 3, 1);
        }

        // With the folder read-only, a report that needed to write there, even a helper file
        // beside the database, would fail.
        var readOnly = ReadOnlyFolder.Make(events);
        try
        {
            var report = ProgramRun.Start(["--analytics-report", "--data-dir", events]);

            Assert.True(report.ExitCode == 0, report.ToString());
            Assert.Contains(report.Output.Split('\n'), l => l.StartsWith("3 ", StringComparison.Ordinal));
            // Fails only if Make returned false and the folder can still be written to, because
            // the report's success would then prove nothing.
            Assert.True(readOnly || !ReadOnlyFolder.CanWrite(events), "the folder could not be made read-only here");
        }
        finally
        {
            // Undone even when a check fails, and before the temporary folder around it is
            // disposed of.
            ReadOnlyFolder.Undo(events);
        }
    }

    /// <summary>
    /// Unlike a missing folder, this one exists and is empty. The exit code is 1 in both cases, so
    /// the message has to tell them apart.
    /// </summary>
    [Fact]
    public void TheAnalyticsReportOfAFolderWithoutEventsSaysSo()
    {
        using var data = new TempFolder();

        var report = ProgramRun.Start(["--analytics-report", "--data-dir", data.Path]);

        Assert.Equal(1, report.ExitCode);
        Assert.Contains("There are no analytics events yet", report.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void ContentErrorsAreAllReportedWithFileAndLineBeforeExitingWithOne()
    {
        using var temp = new TempFolder();
        var content = temp.Combine("content");
        // The splash is broken in a copy, because the other tests run the program on the content
        // beside it.
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        File.WriteAllText(Path.Combine(content, "Scenes", "Splash.json"), BrokenSplash);

        var run = ProgramRun.Start(
            ["--headless", "--frames", "10", "--data-dir", temp.Combine("data")],
            new Dictionary<string, string?> { [GamePaths.ContentVariable] = content });

        Assert.True(run.ExitCode == 1, run.ToString());
        // LineOf finds the expected lines in the fixture itself: 6 for "positon" and 11 for
        // "SplashScren". Both must come from one run, so loading may not stop at the first
        // mistake.
        Assert.Contains($"Scenes/Splash.json:{LineOf(BrokenSplash, "positon")}:", run.Error, StringComparison.Ordinal);
        Assert.Contains("positon", run.Error, StringComparison.Ordinal);
        Assert.Contains($"Scenes/Splash.json:{LineOf(BrokenSplash, "SplashScren")}:", run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("Finished", run.Output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--help" }, 0, "Usage: DohyoDash")]
    [InlineData(new[] { "--version" }, 0, "Dohyo Dash 0.9.0")]
    [InlineData(new[] { "--frames", "many" }, 2, "--frames needs a whole number")]
    [InlineData(new[] { "--fullscreen" }, 2, "unknown switch '--fullscreen'")]
    [InlineData(new[] { "--headless", "--scene", "Level999" }, 2, "--scene: there is no scene \"Level999\" in the build; its scenes are Splash, Level1")]
    [InlineData(new[] { "--headless", "--level", "99999999999" }, 2, "--level: 99999999999 is too large")]
    public void CommandLineMistakesAndHelpGiveTheirExitCodes(string[] arguments, int exitCode, string message)
    {
        using var data = new TempFolder();

        // The data folder comes after the case's own arguments, so even a line that should be
        // refused but is not would play in the temporary folder.
        var run = ProgramRun.Start([.. arguments, "--data-dir", data.Path]);

        Assert.True(run.ExitCode == exitCode, run.ToString());
        // The two streams are searched together, so a case does not say which of them carries its
        // message.
        Assert.Contains(message, run.Output + run.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void ABossStageOnTheSavedGamesLevelIsRefusedUnlessThatLevelIsABossLevel()
    {
        using var data = new TempFolder();

        // The order of the three runs matters. The first has no saved game and so stands on level
        // 1, the second moves the saved game to level 5, and the third gives no --level and passes
        // only if it picks up that 5.
        var fresh = ProgramRun.Start(["--headless", "--frames", "1", "--stage", "boss-intro", "--data-dir", data.Path]);
        var atFive = ProgramRun.Start(["--headless", "--frames", "1", "--level", "5", "--data-dir", data.Path]);
        var saved = ProgramRun.Start(["--headless", "--frames", "1", "--stage", "boss-intro", "--data-dir", data.Path]);

        Assert.True(fresh.ExitCode == 2, fresh.ToString());
        Assert.Contains("--stage: boss-intro needs a boss level (a multiple of 5, such as --level 5), and level 1 is none; the stages are replay-hint, hint-offer, win, fade, win-transition, pause, dressing-room, level-map, dead-end, hint, daily, and on a boss level", fresh.Error, StringComparison.Ordinal);
        Assert.True(atFive.ExitCode == 0, atFive.ToString());
        Assert.True(saved.ExitCode == 0, saved.ToString());
    }

    [Fact]
    public void ASceneOutsideTheBuildStartsByNameAndIsNoLevel()
    {
        using var data = new TempFolder();

        var run = ProgramRun.Start(["--headless", "--scene", "KitGallery", "--frames", "120", "--data-dir", data.Path]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Finished 120 frames in scene KitGallery", run.Output, StringComparison.Ordinal);
        // "rror" matches both "Error" and "error".
        Assert.DoesNotContain("rror", run.Output + run.Error, StringComparison.Ordinal);
    }

    // Each case: DISPLAY (null: not set), none of them a display that opens here.
    [Theory]
    [InlineData(null)]
    [InlineData(":4242")]
    [InlineData("garbage")]
    public void WithoutADisplayThatOpensTheWindowRunStopsWithOneLineInsteadOfCrashing(string? display)
    {
        using var data = new TempFolder();

        // Without --headless the program tries to open a window, which no case allows.
        var run = ProgramRun.Start(
            ["--frames", "5", "--data-dir", data.Path],
            new Dictionary<string, string?> { ["DISPLAY"] = display });

        Assert.True(run.ExitCode == 1, run.ToString());
        // Single fails on a second line too, so a stack trace after the message would be caught.
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("Dohyo Dash cannot open its window.", line, StringComparison.Ordinal);
        // The line must also tell the player what works without a display.
        Assert.Contains("--headless", line, StringComparison.Ordinal);
        Assert.Contains(line, File.ReadAllText(Path.Combine(data.Path, "dohyo-dash.log")), StringComparison.Ordinal);
    }

    // Each case: the signal's Linux number, its name and the exit status expected.
    [Theory]
    [InlineData(15, "SIGTERM", 0)]
    [InlineData(2, "SIGINT", 0)]
    [InlineData(1, "SIGHUP", 129)]
    public void ASignalToEndFinishesTheFrameWritesTheSavedStateAndExitsCleanly(int signal, string name, int exitCode)
    {
        using var data = new TempFolder();

        // The frame count is far too high to be reached, so the signal is what ends the run. It is
        // sent once the output says that the level has started, so there is a start to be saved.
        var run = ProgramRun.StartThenSignal(["--headless", "--frames", "100000000", "--data-dir", data.Path], "Level 1 started", signal);
        var report = ProgramRun.Start(["--analytics-report", "--data-dir", data.Path]);

        // 129 is 128 plus signal number 1, the usual status of a program ended by SIGHUP. The
        // other two signals count as a normal end.
        Assert.True(run.ExitCode == exitCode, run.ToString());
        Assert.Matches(@"Finished \d+ frames in scene Level1", run.Output);
        // EndsWith makes this the log's last entry, so nothing may be logged after it.
        Assert.EndsWith($"{name} received: the game stopped after its frame", File.ReadAllText(Path.Combine(data.Path, "dohyo-dash.log")).TrimEnd(), StringComparison.Ordinal);

        // The level's start was written to the analytics before the program ended.
        Assert.True(report.ExitCode == 0, report.ToString());
        Assert.Contains(report.Output.Split('\n', StringSplitOptions.TrimEntries), l => l.StartsWith("1 ", StringComparison.Ordinal));
    }

    [Fact]
    public void AHangUpIgnoredByTheStartStaysIgnoredAndTheLogSaysSo()
    {
        using var data = new TempFolder();

        // nohup starts the program with SIGHUP ignored, as a player who wants it to outlive the terminal does.
        var run = ProgramRun.Start(["--headless", "--frames", "1", "--data-dir", data.Path], launcher: "nohup");

        // No signal is sent here: the single frame ends the run, and only the notice is checked.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("SIGHUP was ignored when the game started (nohup, or a background job of a script), so it does not stop the game; SIGTERM does", run.Output, StringComparison.Ordinal);
    }

    // Each case: the switch, what to put in the temp folder's place ("file" writes a file there) and the path after it.
    [Theory]
    [InlineData("--data-dir", "file", "", "it is a file, not a folder")]
    [InlineData("--data-dir", "file", "save", "is a file, not a folder")]
    [InlineData("--data-dir", "", "/proc/dohyo-dash-none/save", "the folder cannot be created")]
    [InlineData("--screenshot", "file", "shot.png", "cannot be used")]
    [InlineData("--screenshot", "", "/proc/dohyo-dash-none/shot.png", "cannot be used")]
    [InlineData("--capture-audio", "file", "mix.wav", "cannot be used")]
    public void APathThatCannotBeUsedIsOneLineSayingWhatWhereAndWhyAndExitsWithTwo(string option, string blocker, string path, string reason)
    {
        using var temp = new TempFolder();
        // Only a path so far. In the cases without "file" nothing is created here, and the path
        // tested lies under /proc, where Linux lets nobody make a folder.
        var place = temp.Combine("place");
        if (blocker == "file")
        {
            File.WriteAllText(place, "a file where a folder should be");
        }

        // An absolute path is used as it stands and others go below the place: "save" gives
        // place/save, and "" gives the place itself, which tests the blocking file directly.
        var full = path.StartsWith('/') ? path : Path.Combine(place, path).TrimEnd('/');
        // --screenshot cannot be combined with --headless, so its cases are window runs.
        List<string> arguments = option == "--screenshot" ? [option, full] : ["--headless", option, full];
        if (option != "--data-dir")
        {
            // Gives the other options a usable data folder, so that the path under test is the
            // only one at fault. For --data-dir itself this would give the switch twice.
            arguments.AddRange(["--data-dir", temp.Combine("data")]);
        }

        // No display either: the paths are checked before anything else, the window included.
        var run = ProgramRun.Start(arguments, new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(run.ExitCode == 2, run.ToString());
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"DohyoDash: {option} {full}: ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // Nothing may reach the normal output, so the refusal has to come before the game reports
        // any start.
        Assert.Empty(run.Output);
    }

    // Each case: the file to break, the text to find in it, its replacement and the error's place.
    [Theory]
    [InlineData("Scenes/Level1.json", "\"components\"", "\"componets\"", "unknown key \"componets\"")]
    [InlineData("Scenes/Level3.json", "\"components\"", "\"componets\"", "unknown key \"componets\"")]
    [InlineData("Vesko Settings/ProgressManagerSettings.json", "\"Level1IndexInBuild\": 1", "\"Level1IndexInBuild\": \"one\"", "ProgressManagerSettings / Level1IndexInBuild: expected a whole number")]
    [InlineData("Vesko Settings/SceneManagerSettings.json", "UI/FadeTransition", "UI/FadeTransiton", "there is no asset named \"Templates/UI/FadeTransiton\"")]
    public void ABrokenFileAnywhereInTheBuildStopsTheStartBeforeTheFirstFrameAndIsLogged(string file, string find, string replace, string reason)
    {
        using var temp = new TempFolder();
        var content = temp.Combine("content");
        CopyFolder(Path.Combine(AppContext.BaseDirectory, "content"), content);
        var path = Path.Combine(content, file);
        var text = File.ReadAllText(path);
        // If the content changes and the text is gone, this names it. Without the check, IndexOf
        // would give -1 and the slice below would throw instead.
        Assert.Contains(find, text, StringComparison.Ordinal);
        var at = text.IndexOf(find, StringComparison.Ordinal);
        // Replaces the first occurrence only, so the error has exactly one place to be reported
        // at.
        File.WriteAllText(path, text[..at] + replace + text[(at + find.Length)..]);
        var line = text[..at].Count(c => c == '\n') + 1;

        // A short headless run ends in Level1, so the mistake in Level3 is found only if the start
        // checks the whole build and not just the scenes it plays.
        var run = ProgramRun.Start(
            ["--headless", "--frames", "300", "--data-dir", temp.Combine("data")],
            new Dictionary<string, string?> { [GamePaths.ContentVariable] = content });

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("Dohyo Dash cannot start: the content has", run.Error, StringComparison.Ordinal);
        Assert.Contains($"{file}:{line}:", run.Error, StringComparison.Ordinal);
        Assert.Contains(reason, run.Error, StringComparison.Ordinal);
        // The cause must be reported without the follow-on complaint of code that then misses its
        // settings.
        Assert.DoesNotContain("Couldn't find the settings object", run.Output + run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("Finished", run.Output, StringComparison.Ordinal);
        var log = File.ReadAllText(temp.Combine("data", GamePaths.LogFileName));
        // The log must give the same place, for a player who never saw the error output.
        Assert.Contains($"{file}:{line}:", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Gives the one-based number of the first line that holds the word.
    /// </summary>
    private static int LineOf(string text, string word)
    {
        var lines = text.Split('\n');
        var index = Array.FindIndex(lines, line => line.Contains(word, StringComparison.Ordinal));
        Assert.True(index >= 0, $"the fixture has no '{word}'");
        return index + 1;
    }

    /// <summary>
    /// Copies the files and makes the folders they need, so an empty folder is not carried over.
    /// File.Copy does not overwrite, so the target must not already hold files of the same names.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
