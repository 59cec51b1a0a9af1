/*
 * Checks how RemoteConfig turns a fetched document or the settings table into typed values, and
 * which file addresses the fetch will read. Most tests call StartWithDocument, which writes the
 * JSON to the data folder, starts the game on it and waits until it has been fetched; Table may
 * then replace the defaults before LoadremoteData is called. Messages about single values arrive
 * in the publisher's DebugLines, while those about the fetch itself are in the run's log. The
 * adapter and the settings are static, so a test changes them only after its start.
 */
using Dohyo.Engine;
using MakoStudios.Suite.RemoteConfig;
using VeskoKit.Tests.Support;
using Kind = MakoStudios.Suite.RemoteConfig.RemoteConfig.RemoteConfigValuesClass.myEnum;

namespace VeskoKit.Tests.Services;

public sealed class RemoteConfigTests : IDisposable
{
    private readonly KitContent content = new();
    private readonly TempFolder data = new();
    /// <summary>
    /// Receives lines only in runs begun by StartWithDocument, which provides it as the analytics
    /// service.
    /// </summary>
    private readonly RecordingAnalytics publisher = new();

    public RemoteConfigTests() => content.SplashAndLevels(1).Progression("""{ "AutoLoadAtSplash": false }""");

    public void Dispose()
    {
        content.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// Each case is the remote text, the type asked for and the result. The text is first read as
    /// the kind it looks like and then converted, so "007" asked for as a string gives "7" and
    /// "true" gives "True". Halves round to the even neighbor: 1.5 and 2.5 both give 2, and -1.5
    /// gives -2. "1,5" is not taken as a number, and 4000000000 exceeds the largest int,
    /// 2147483647, so both give zero.
    /// </summary>
    public static TheoryData<string, string, object> RemoteValues => new()
    {
        { "true", "int", 1 },
        { "true", "string", "True" },
        { "TRUE", "bool", true },
        { "false", "float", 0f },
        { "007", "string", "7" },
        { "007", "int", 7 },
        { "1.5", "int", 2 },
        { "2.5", "int", 2 },
        { "-1.5", "long", -2L },
        { "0", "bool", false },
        { "3", "bool", true },
        { "0.25", "float", 0.25f },
        { "0.1", "double", 0.1 },
        { "3000000001", "long", 3000000001L },
        { "2e3", "int", 2000 },
        { "1.5", "string", "1.5" },
        { "shove", "string", "shove" },
        { "shove", "int", 0 },
        { "1,5", "float", 0f },
        { "4000000000", "int", 0 },
    };

    [Theory]
    [MemberData(nameof(RemoteValues))]
    public void ARemoteValueIsReadAsItsKindAndConvertedToTheTypeAskedFor(string remote, string type, object expected)
    {
        // The value is quoted because JSON does not allow a bare 007 or shove.
        using var run = StartWithDocument($$"""{ "v": "{{remote}}" }""");

        var value = Read(type, "v");

        Assert.Equal(expected, value);
        // The line carries the raw remote text, and it is expected even in the cases whose
        // conversion fails.
        Assert.Contains(RemoteConfig.FoundMessage + remote, publisher.DebugLines);
    }

    [Theory]
    [InlineData("shove", "int")]
    [InlineData("4000000000", "int")]
    public void ARemoteValueThatCannotBeConvertedGivesTheDefaultAndOneLine(string remote, string type)
    {
        using var run = StartWithDocument($$"""{ "v": "{{remote}}" }""");

        // The result is ignored here, since the same two pairs appear in RemoteValues with a
        // result of 0; this test is about the single line.
        Read(type, "v");

        Assert.Single(publisher.DebugLines, l => l.Contains("cannot be read as", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutARemoteValueTheFirstEntryOfTheMatchingKindGivesTheDefault()
    {
        using var run = StartWithDocument("{}");
        // "speed" is listed twice with the float first. Asking for an int must pass over that
        // entry and give 4, not a converted 2.5, so both name and kind decide the match. The long
        // default is too large for an int.
        Table(("speed", Kind.Float_, "2.5"), ("speed", Kind.Int_, "4"), ("title", Kind.String_, "Hi there"), ("flag", Kind.Bool_, "True"), ("big", Kind.Long_, "9000000000"), ("ratio", Kind.Double_, "0.1"));

        Assert.Equal(4, RemoteConfig.LoadremoteData<int>("speed"));
        Assert.Equal(2.5f, RemoteConfig.LoadremoteData<float>("speed"));
        Assert.Equal("Hi there", RemoteConfig.LoadremoteData<string>("title"));
        Assert.True(RemoteConfig.LoadremoteData<bool>("flag"));
        Assert.Equal(9000000000L, RemoteConfig.LoadremoteData<long>("big"));
        Assert.Equal(0.1, RemoteConfig.LoadremoteData<double>("ratio"));
        // Falling back to a default that parses is normal and leaves no message.
        Assert.Empty(publisher.DebugLines);
    }

    [Fact]
    public void ADefaultThatDoesNotParseIsReportedAndGivesZero()
    {
        using var run = StartWithDocument("{}");
        Table(("speed", Kind.Int_, "abc"));

        Assert.Equal(0, RemoteConfig.LoadremoteData<int>("speed"));
        // An entry was found, but its text is no int, so the not-found message is reported once; a
        // name with no entry at all stays silent.
        Assert.Equal(new[] { RemoteConfig.NotFoundMessage }, publisher.DebugLines);
    }

    [Fact]
    public void ANameInNeitherPlaceGivesTheDefaultSilently()
    {
        using var run = StartWithDocument("""{ "other": 3 }""");
        Table(("speed", Kind.Int_, "4"));

        Assert.Equal(0, RemoteConfig.LoadremoteData<int>("missing"));
        Assert.Null(RemoteConfig.LoadremoteData<string>("missing"));
        // Zero here means that the table's default of 4 was read, in contrast to the missing name
        // above.
        Assert.Equal(0, RemoteConfig.LoadremoteData<int>("speed") - 4);
        Assert.Empty(publisher.DebugLines);
    }

    [Fact]
    public void ANullNameOrAServiceNotYetReadyGivesTheDefaultWithItsMessage()
    {
        using var run = StartWithDocument("""{ "v": 3 }""");

        Assert.Equal(0, RemoteConfig.LoadremoteData<int>(null));
        RemoteVariables.Adapter = new NeverReady();
        Assert.Equal(0, RemoteConfig.LoadremoteData<int>("v"));

        Assert.Equal(new[] { RemoteConfig.NullNameMessage, RemoteConfig.NotInitializedMessage }, publisher.DebugLines);
    }

    [Fact]
    public void ANewSettingsTableHasTenEmptySlots()
    {
        using var run = StartWithDocument("{}");

        Assert.Equal(10, RemoteConfig.GetSettings().remoteValArray.Length);
        Assert.All(RemoteConfig.GetSettings().remoteValArray, Assert.Null);
    }

    [Fact]
    public void TheShippedTableIsLoadedAtStartUp()
    {
        // Reads the table from the build output and places it in the content under its path
        // without the extension.
        var shipped = Path.Combine(AppContext.BaseDirectory, "shipped", VeskoSettings.SettingsFolder, "RemoteConfigSettings.json");
        content.File(VeskoSettings.SettingsFolder + "/RemoteConfigSettings", File.ReadAllText(shipped));
        using var run = content.Start();

        Assert.Equal(5, RemoteConfig.LoadremoteData<int>("boss_every_n_levels"));
        Assert.Equal("Shove them all out!", RemoteConfig.LoadremoteData<string>("welcome_text"));
    }

    // Each case: where the settings' address points, and whether the fetch may read it. "{outside}" is a folder
    // beside the data folder, holding a good document.
    [Theory]
    [InlineData("{data}/remote.json", true)]
    [InlineData("remote.json", true)]
    [InlineData("file://{data}/remote.json", true)]
    [InlineData("{outside}/remote.json", false)]
    [InlineData("file://{outside}/remote.json", false)]
    [InlineData("{data}/../{outsideName}/remote.json", false)]
    [InlineData("../{outsideName}/remote.json", false)]
    [InlineData("{data}/link.json", false)]
    public void AFileAddressInTheSettingsIsReadOnlyUnderTheDataFolder(string address, bool read)
    {
        using var outside = new TempFolder();
        File.WriteAllText(Path.Combine(data.Path, "remote.json"), """{ "v": "from the data folder" }""");
        // The word "private" is a marker: it must turn up neither as the value nor in the log.
        File.WriteAllText(Path.Combine(outside.Path, "remote.json"), """{ "v": "private" }""");
        // The link itself lies in the data folder while its target does not, so comparing the
        // path's text alone would let it through.
        File.CreateSymbolicLink(Path.Combine(data.Path, "link.json"), Path.Combine(outside.Path, "remote.json"));
        var location = address
            .Replace("{data}", data.Path, StringComparison.Ordinal)
            .Replace("{outsideName}", Path.GetFileName(outside.Path), StringComparison.Ordinal)
            .Replace("{outside}", outside.Path, StringComparison.Ordinal);
        // No RemoteConfigSource is provided in this test, so the address can come only from these
        // settings.
        content.File(VeskoSettings.SettingsFolder + "/RemoteConfigSettings", $$"""
            { "kind": "settings", "type": "MakoStudios.Suite.RemoteConfig.RemoteConfig.RemoteConfigSettings",
              "fields": { "RemoteUrl": "{{location}}", "FetchTimeoutSeconds": 3 } }
            """);

        using var run = content.Start(dataDirectory: data.Path);
        var service = Fetched();

        // A refused address leaves the variable unset, and the fallback "none" comes back.
        Assert.Equal(read ? "from the data folder" : "none", service.GetVariable("v", "none"));
        var lines = string.Join("\n", run.Log.Select(e => e.Message));
        Assert.DoesNotContain("private", lines, StringComparison.Ordinal);
        if (!read)
        {
            Assert.Contains("is not a file the game may read", lines, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AFileThatIsNotADocumentIsNeverQuotedInTheLog()
    {
        var file = Path.Combine(data.Path, "secrets.txt");
        // The text begins like the JSON literal true, so a parser message that quoted the
        // offending token would reveal "trueS". The log is expected to give only the position.
        File.WriteAllText(file, "trueSecretPassword=hunter2\n");
        using var run = content.Start(dataDirectory: data.Path, beforeStart: runtime => runtime.ProvideService(new RemoteConfigSource(file)));
        Fetched();

        var line = Assert.Single(run.Log, e => e.Message.Contains("Remote config", StringComparison.Ordinal)).Message;
        Assert.Contains("not JSON (line 1, byte", line, StringComparison.Ordinal);
        Assert.DoesNotContain("trueS", line, StringComparison.Ordinal);
        Assert.DoesNotContain("hunter2", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Waits for the fetch of the latest start without checking Origin, because its callers include
    /// cases where the fetch is meant to fail. The 5 s guard exceeds the 3 s timeout set in the
    /// settings above.
    /// </summary>
    private static HttpRemoteVariables Fetched()
    {
        var service = Assert.IsType<HttpRemoteVariables>(RemoteVariables.Adapter);
        Assert.True(service.Fetch.Wait(TimeSpan.FromSeconds(5)));
        return service;
    }

    /// <summary>
    /// The file has to be written before the start, which begins the fetch. The check on Origin at
    /// the end makes a document that was not accepted fail here, instead of appearing later as a
    /// puzzling default value.
    /// </summary>
    private KitRun StartWithDocument(string json)
    {
        var file = Path.Combine(data.Path, "remote.json");
        File.WriteAllText(file, json);
        var run = content.Start(dataDirectory: data.Path, beforeStart: runtime =>
        {
            runtime.ProvideService<IPublisherAnalyticsAdapter>(publisher);
            runtime.ProvideService(new RemoteConfigSource(file));
        });
        var service = Assert.IsType<HttpRemoteVariables>(RemoteVariables.Adapter);
        Assert.True(service.Fetch.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal("remote", service.Origin);
        return run;
    }

    /// <summary>
    /// Replaces the settings the game loaded, so it must follow the start. Entries go into the new
    /// table's existing slots from index 0; with ten slots an eleventh entry would throw, and
    /// unused slots stay null.
    /// </summary>
    private static void Table(params (string Name, Kind Kind, string Default)[] entries)
    {
        var table = new RemoteConfig.RemoteConfigSettings();
        for (var i = 0; i < entries.Length; i++)
        {
            table.remoteValArray[i] = new RemoteConfig.RemoteConfigValuesClass { AppVariableName = entries[i].Name, varType = entries[i].Kind, defaultValue = entries[i].Default };
        }

        RemoteConfig.ApplySettings(table);
    }

    /// <summary>
    /// The theory supplies the type as text, but a generic argument must be known at compile time,
    /// so each name gets its own call. An unlisted name is read as a string.
    /// </summary>
    private static object? Read(string type, string name) => type switch
    {
        "int" => RemoteConfig.LoadremoteData<int>(name),
        "long" => RemoteConfig.LoadremoteData<long>(name),
        "float" => RemoteConfig.LoadremoteData<float>(name),
        "double" => RemoteConfig.LoadremoteData<double>(name),
        "bool" => RemoteConfig.LoadremoteData<bool>(name),
        _ => RemoteConfig.LoadremoteData<string>(name),
    };

    private sealed class NeverReady : IRemoteVariablesAdapter
    {
        public bool IsInitialized => false;

        public string GetVariable(string name, string fallback) => "1";
    }
}
