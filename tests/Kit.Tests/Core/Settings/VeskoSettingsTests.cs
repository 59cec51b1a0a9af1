/*
 * Checks the settings modules and the static VeskoSettings registry that holds them. Most tests
 * write module files into the content, start a run, which fills the registry from the settings
 * folder, and then look at Modules or ask GetSettings for a class. Files have to be written before
 * the start. The registry is static, so the last test checks that a new run replaces what an
 * earlier one loaded.
 */
using VeskoKit.MobileNotifications;
using VeskoKit.ReviewPrompt;
using VeskoKit.SceneManagement;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Core.Settings;

public sealed class VeskoSettingsTests : IDisposable
{
    private readonly KitContent content = new();

    /// <summary>
    /// A run needs a scene to start in, so each test's content gets one here; content made inside a
    /// test has to add its own.
    /// </summary>
    public VeskoSettingsTests() => content.Scene("Main");

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Expected order, then expected title. Orders are not unique, as two modules share 5.
    /// </summary>
    public static TheoryData<SettingsModule, int, string> Modules => new()
    {
        { new GlobalManagersSettings(), 0, "Global Managers" },
        { new ProgressManagerSettings(), 1, "Progress Manager" },
        { new SceneManagerSettings(), 2, "Scene Manager" },
        { new SFXPlayerSettings(), 3, "SFX Player" },
        { new MusicPlayerSettings(), 4, "Music Player" },
        { new GameReviewPromptSettings(), 5, "Game Review Prompt" },
        { new MobileNotificationsSettings(), 5, "Mobile Notifications" },
        { new VeskoDebuggerSettings(), 100, "Debugger" },
    };

    [Theory]
    [MemberData(nameof(Modules))]
    public void EachModuleHasItsPlaceTitleAndHelp(SettingsModule module, int order, string name)
    {
        Assert.Equal(order, module.Order);
        Assert.Equal(name, module.GetName());
        Assert.False(string.IsNullOrWhiteSpace(module.GetDescription()));
    }

    [Fact]
    public void EveryModuleOfTheFolderIsLoadedAndOtherAssetsAreSkipped()
    {
        content.Module("A Debugger", "VeskoDebuggerSettings")
            .Module("B Progress", "ProgressManagerSettings")
            .File(VeskoSettings.SettingsFolder + "/C Unrelated", """{ "kind": "settings", "type": "UnrelatedSettings", "fields": { "value": 3 } }""")
            .Template(VeskoSettings.SettingsFolder + "/D Template", """{ "name": "Stray" }""");

        using var run = content.Start();

        // The debugger module has order 100 and the progress module 1, yet the debugger comes
        // first: Modules keeps the loading order and is not sorted by Order. C is a settings asset
        // of another type and D is no settings asset, so neither appears.
        Assert.Collection(
            VeskoSettings.Modules,
            m => Assert.IsType<VeskoDebuggerSettings>(m),
            m => Assert.IsType<ProgressManagerSettings>(m));
    }

    [Fact]
    public void TheFirstLoadedOfTwoModulesOfOneClassAnswersEveryLookup()
    {
        content.Progression("""{ "Level1IndexInBuild": 7 }""")
            .Module("Z Second Progress", "ProgressManagerSettings", """{ "Level1IndexInBuild": 9 }""");

        using var run = content.Start();

        // Both files hold the same class with different values; 7 comes from the one loaded first,
        // and the 9 is never returned.
        Assert.Equal(7, VeskoSettings.GetSettings<ProgressManagerSettings>()!.Level1IndexInBuild);
        Assert.Same(VeskoSettings.GetSettings<ProgressManagerSettings>(), VeskoSettings.GetSettings<ProgressManagerSettings>());
    }

    [Fact]
    public void AModuleOfADerivedClassAnswersALookupForItsBase()
    {
        content.Module("Tuned", "TunedProgressManagerSettings", """{ "tuning": 4 }""");

        using var run = content.Start();

        // The lookup asks for the base class, and IsType demands the exact derived class, so the
        // module was neither missed nor cut down to its base.
        var found = Assert.IsType<TunedProgressManagerSettings>(VeskoSettings.GetSettings<ProgressManagerSettings>());
        Assert.Equal(4, found.tuning);
    }

    [Fact]
    public void AMissingModuleIsAnErrorLineNamingTheFullTypeAndTheLookupGivesNull()
    {
        using var run = content.Start();

        Assert.Null(VeskoSettings.GetSettings<MusicPlayerSettings>());

        Assert.Contains(
            KitRun.Line("Settings", "Couldn't find the settings object you're looking for (VeskoKit.MusicPlayerSettings)", VeskoDebugger.LogType.Error),
            run.KitLines);
    }

    [Theory]
    [InlineData("\"Level1IndexInBuild\": \"one\"", "Level1IndexInBuild", "expected a whole number")]
    [InlineData("\"LoopLevels\": 1", "LoopLevels", "expected true or false")]
    [InlineData("\"LoopStartLevel\": 99999999999", "LoopStartLevel", "out of the range of int")]
    public void AModuleWithOneBadFieldRefusesTheStartWithTheFileAndPlaceInsteadOfGoingMissing(string field, string place, string reason)
    {
        content.Progression("{\n  \"Enabled\": true,\n  " + field + "\n}");
        // Create leaves the run unstarted, so the exception from Start can be caught and examined.
        using var run = content.Create();

        var error = Assert.Single(Assert.Throws<Dohyo.Engine.Content.ContentException>(() => run.Start()).Errors);

        Assert.Equal(VeskoSettings.SettingsFolder + "/ProgressManagerSettings.json", error.File);
        Assert.Equal(3, error.Line);
        Assert.Equal("ProgressManagerSettings / " + place, error.Place);
        Assert.Contains(reason, error.Reason, StringComparison.Ordinal);
        // A broken module must not also be reported as a missing one.
        Assert.DoesNotContain(run.KitLines, line => line.Contains("Couldn't find", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutTheFolderTheRegistryIsEmptyAndLoadingItLogsNothing()
    {
        using var run = content.Start();
        // The capture begins after the start, so only what the repeated Initialize call logs would
        // be counted.
        using var capture = run.Runtime.Log.BeginCapture();

        VeskoSettings.Initialize();

        Assert.Empty(VeskoSettings.Modules);
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void ANewRunStartsWithTheModulesOfItsOwnContent()
    {
        content.Module("Debugger", "VeskoDebuggerSettings");
        // The first run is disposed at the end of this block, before the second starts.
        using (content.Start())
        {
            Assert.Single(VeskoSettings.Modules);
        }

        using var other = new KitContent();
        other.Scene("Main");
        using var run = other.Start();

        Assert.Empty(VeskoSettings.Modules);
    }
}
