/*
 * Writes faulty content files into a temporary folder, runs a headless host over them and checks
 * the errors that the resulting ContentException carries: file, line, place and reason. Most tests
 * write a scene, create a host and expect Start to throw; others start cleanly and then load
 * something faulty, or fail in Create because of the build list. Where a test must show that no
 * component ran, a Recorder component in the scene would leave entries in the static
 * Recorder.Journal. That journal and StartupLoads.Folder outlive a test instance, so they have to
 * be put back after use.
 */
using Dohyo.Engine.Content;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Content;

public sealed class ContentErrorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so each case works in its own
    /// TempContent and Dispose releases it.
    /// </summary>
    private readonly TempContent content = new();

    /// <summary>
    /// Resets the static journal before a test as well as after it, so entries left by another
    /// class cannot upset the checks for an empty journal. The Enemy template and the Tuning asset
    /// are the sound targets that the cases refer to or misspell: "Pelvs" has to be close to the
    /// real child "Pelvis", and "Tunning" to "Tuning".
    /// </summary>
    public ContentErrorTests()
    {
        Recorder.Reset();
        content.Template("Enemy", """{ "name": "Enemy", "components": [ { "type": "Everything" } ], "children": [ { "name": "Pelvis" } ] }""");
        content.Settings("Tuning", "Tuning", "{}");
    }

    public void Dispose()
    {
        Recorder.Reset();
        content.Dispose();
    }

    // Each case: the scene's objects (the faulty value on line 3), the expected place and a part of the reason.
    public static TheoryData<string, string, string> Cases => new()
    {
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": {""" + "\n\n\"speeed\": 3 } } ] }", "components[0] Everything / speeed", "no authored field 'speeed' (did you mean 'speed'?)" },
        { """{ "name": "P", "components": [""" + "\n\n{ \"type\": \"Everythin\" } ] }", "components[0]", "unknown component type 'Everythin' (did you mean 'Everything'?)" },
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": {""" + "\n\n\"count\": 2.5 } } ] }", "count", "expected a whole number, found 2.5" },
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": {""" + "\n\n\"flag\": \"yes\" } } ] }", "flag", "expected true or false" },
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": {""" + "\n\n\"mood\": \"Angy\" } } ] }", "mood", "did you mean 'Angry'?" },
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": {""" + "\n\n\"offset\": [1, 2] } } ] }", "offset", "expected an array of 3 numbers" },
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": {""" + "\n\n\"target\": \"P/Nowhere\" } } ] }", "target", "no object at the path \"P/Nowhere\"" },
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": {""" + "\n\n\"partner\": \"Q\" } } ] }, { \"name\": \"Q\" }", "partner", "the object at \"Q\" has no Everything" },
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": {""" + "\n\n\"tuning\": \"Tunning\" } } ] }", "tuning", "there is no asset named \"Tunning\" (did you mean \"Tuning\"?)" },
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": {""" + "\n\n\"prefab\": { \"asset\": \"Tuning\" } } } ] }", "prefab", "is a Tuning, not a template" },
        { """{ "template":""" + "\n\n\"\" }", "template", "an asset name cannot be empty" },
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": {""" + "\n\n\"tuning\": \"/etc/passwd\" } } ] }", "tuning", "is not a relative path inside the content folder" },
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": {""" + "\n\n\"tuning\": \"../Tuning\" } } ] }", "tuning", "would leave the content folder" },
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": { "onPoke": [""" + "\n\n{ \"target\": \"P\", \"component\": \"Everything\", \"method\": \"Pokee\" } ] } } ] }", "onPoke[0]", "no public method 'Pokee' that content may call (did you mean 'Poke'?)" },
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": { "onPoke": [""" + "\n\n{ \"target\": \"P\", \"component\": \"Everything\", \"method\": \"NotVoid\" } ] } } ] }", "onPoke[0]", "no public method 'NotVoid'" },
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": { "onPoke": [""" + "\n\n{ \"target\": \"P\", \"component\": \"Everything\", \"method\": \"StaticThing\" } ] } } ] }", "onPoke[0]", "no public method 'StaticThing'" },
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": { "onPoke": [""" + "\n\n{ \"target\": \"P\", \"component\": \"Everything\", \"method\": \"ToString\" } ] } } ] }", "onPoke[0]", "no public method 'ToString'" },
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": { "onPoke": [""" + "\n\n{ \"target\": \"P\", \"component\": \"Everything\", \"method\": \"Take\", \"argument\": \"x\" } ] } } ] }", "argument", "expected a whole number" },
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": {""" + "\n\n\"speed\": 1e39 } } ] }", "speed", "1e39 is too large for a float" },
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": {""" + "\n\n\"speed\": -1e400 } } ] }", "speed", "-1e400 is too large for a float" },
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": {""" + "\n\n\"weights\": [1, 1e39] } } ] }", "weights[1]", "1e39 is too large for a float" },
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": {""" + "\n\n\"offset\": [0, 1e39, 0] } } ] }", "offset[1]", "1e39 is too large for a float" },
        { """{ "name": "P",""" + "\n\n\"rotation\": [0, 0, 0, 0] }", "\"P\" / rotation", "has no length" },
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": {""" + "\n\n\"turn\": [0, 0, 1e-30, 0] } } ] }", "turn", "has no length" },
        { """{ "name": "P",""" + "\n\n\"layer\": 40 }", "layer", "from 0 to 31" },
        { """{ "name": "P",""" + "\n\n\"actve\": false }", "\"P\"", "unknown key \"actve\" (did you mean \"active\"?)" },
        { """{ "template": "Enemy", "overrides": [""" + "\n\n{ \"path\": \"Pelvs\", \"component\": \"Everything\" } ] }", "overrides[0]", "the template has no object at \"Pelvs\"" },
        { """{ "template": "Enemy", "overrides": [""" + "\n\n{ \"path\": \"Pelvis\", \"component\": \"Everything\" } ] }", "overrides[0]", "has no Everything" },
        { """{ "name": "P", "components": [ { "type": "Everything", "fields": """ + "\n\n{ \"count\": 1 \"speed\": 2 } } ] }", "", "invalid JSON" },
    };

    /// <summary>
    /// Runs one fault at a time through a full start. A new row in Cases needs a reason specific
    /// enough to match a single error, because the check below refuses two matches as well as none.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void EachErrorNamesTheFileTheLineThePlaceAndTheReason(string objects, string place, string reason)
    {
        content.Scene("Broken", "[\n" + objects + "\n]");
        using var host = content.Create();

        var error = Assert.Throws<ContentException>(() => host.Start()).Errors;

        // The predicate picks the error by its reason, so a fault may bring other errors along
        // without failing the case. The later checks then look at this one error.
        var match = Assert.Single(error, e => e.Reason.Contains(reason));
        Assert.Equal("Broken.json", match.File);
        Assert.True(match.Line is 3 or 4, $"line {match.Line} of {match}");
        // Compares with the full printed error, so a case can give just the telling part of the
        // place, such as "weights[1]", where the index counts from zero and names the second
        // element.
        Assert.Contains(place, match.ToString());
    }

    /// <summary>
    /// Guards against stopping at the first fault. A maintainer who makes the reader throw early
    /// will see one error here where three are expected.
    /// </summary>
    [Fact]
    public void EveryErrorOfAFileIsReportedAtOnce()
    {
        // Holds three independent faults: the unknown field "speeed", the text "two" for the whole
        // number "count", and the unknown component type "Nope". The first two share a component
        // and the third sits in the next one, so checking must go on both within a component and
        // past it.
        content.Scene("Broken", """
        [ { "name": "P", "components": [ { "type": "Everything", "fields": { "speeed": 1, "count": "two" } }, { "type": "Nope" } ] } ]
        """);
        using var host = content.Create();

        var errors = Assert.Throws<ContentException>(() => host.Start()).Errors;

        Assert.Equal(3, errors.Count);
    }

    // Each case: files that break a run started in "Good" only when the whole build is checked.
    public static TheoryData<string, string[]> LateFaults => new()
    {
        { "a later scene", new[] { "Late.json" } },
        { "a template only a later scene uses", new[] { "Guard.json" } },
        { "a settings asset only a later scene uses", new[] { "Rules.json" } },
        { "two later files", new[] { "Late.json", "Guard.json" } },
    };

    /// <summary>
    /// Starts three hosts in one process over the same folder. What the process remembers from a
    /// clean check must not hide a later change to a scene that the start does not create.
    /// </summary>
    [Fact]
    public void ALaterSceneBrokenAfterACleanStartRefusesTheNextStartInTheSameProcess()
    {
        content.Scene("Good", """[ { "name": "G" } ]""");
        content.Scene("Late", """[ { "name": "L", "components": [ { "type": "Everything", "fields": { "count": 1 } } ] } ]""");
        // The block disposes this host before the next one is created, since runs share the
        // engine's statics.
        using (var clean = content.Create("Good"))
        {
            clean.Start();
        }

        // The same bytes written again change nothing; other bytes in a scene the start does not create still refuse it.
        content.File("Late", """{ "kind": "scene", "objects": [ { "name": "L", "components": [ { "type": "Everything", "fields": { "count": 1 } } ] } ] }""");
        // File takes the whole document, with its kind and objects, where Scene takes just the
        // objects array.
        using (var again = content.Create("Good"))
        {
            again.Start();
        }

        // Puts the text "many" where "count" needs a whole number. The host still starts in
        // "Good", so the refusal can come only from checking "Late" too.
        content.File("Late", """{ "kind": "scene", "objects": [ { "name": "L", "components": [ { "type": "Everything", "fields": { "count": "many" } } ] } ] }""");
        using var broken = content.Create("Good");

        var errors = Assert.Throws<ContentException>(() => broken.Start()).Errors;

        Assert.Contains(errors, e => e.File == "Late.json");
    }

    /// <summary>
    /// The names in "broken" decide which of the files below get their faulty text; the others get
    /// a sound one. Each name must therefore match a Contains check below, or the case writes no
    /// fault for it.
    /// </summary>
    [Theory]
    [MemberData(nameof(LateFaults))]
    public void ABrokenFileReachedOnlyByALaterSceneRefusesTheStartWithEveryErrorBeforeAnyComponentRuns(string what, string[] broken)
    {
        // The start scene is sound and holds a Recorder, so if the host ran it before finishing
        // the check, the journal would show it.
        content.Scene("Good", """[ { "name": "G", "components": [ { "type": "Recorder" } ] } ]""");
        content.Template("Guard", broken.Contains("Guard.json")
            ? """{ "name": "Guard", "components": [ { "type": "Everything", "fields": { "speed": "fast" } } ] }"""
            : """{ "name": "Guard", "components": [ { "type": "Everything" } ] }""");
        // Lives holds a whole number, and 1e39 is far beyond the int maximum of 2,147,483,647, so
        // the faulty text is well-formed JSON that fails on its range.
        content.Settings("Rules", "Tuning", broken.Contains("Rules.json") ? """{ "Lives": 1e39 }""" : """{ "Lives": 2 }""");
        // Both variants of "Late" use the Guard template and the Rules asset, while "Good" uses
        // neither. That makes "Late" the path by which a fault in Guard.json or Rules.json is
        // found.
        content.Scene("Late", broken.Contains("Late.json")
            ? """[ { "template": "Guard" }, { "name": "L", "components": [ { "type": "Everything", "fields": { "tuning": "Rules", "count": "many" } } ] } ]"""
            : """[ { "template": "Guard" }, { "name": "L", "components": [ { "type": "Everything", "fields": { "tuning": "Rules" } } ] } ]""");
        using var host = content.Create("Good");

        var errors = Assert.Throws<ContentException>(() => host.Start()).Errors;

        Assert.True(broken.All(file => errors.Any(e => e.File == file && e.Line > 0)), $"{what}: {string.Join("; ", errors)}");
        // A file reached by more than one route must not have its fault listed twice: a repeat
        // would make the distinct count smaller than the full count.
        Assert.Equal(errors.Count, errors.Distinct().Count());
        Assert.Empty(Recorder.Journal);
    }

    /// <summary>
    /// No scene here refers to the faulty asset. It is reached through StartupLoads.Folder, which
    /// makes a load during the start look in "Packs".
    /// </summary>
    [Fact]
    public void ABrokenSettingsAssetLoadedAtStartRefusesTheStartWithItsFileAndPlace()
    {
        content.Settings("Packs/Rules", "Tuning", """{ "Gravity": 9.8, "Lives": "three" }""");
        content.Scene("Good", """[ { "name": "G", "components": [ { "type": "Recorder" } ] } ]""");
        using var host = content.Create("Good");
        // Has to be set before Start, which is when the load happens.
        StartupLoads.Folder = "Packs";
        try
        {
            var error = Assert.Single(Assert.Throws<ContentException>(() => host.Start()).Errors);

            Assert.Equal("Packs/Rules.json", error.File);
            Assert.Equal(1, error.Line);
            Assert.Contains("Tuning / Lives", error.Place, StringComparison.Ordinal);
            Assert.Contains("expected a whole number", error.Reason, StringComparison.Ordinal);
            Assert.Empty(Recorder.Journal);
        }
        finally
        {
            // The folder is static, so it is cleared even when a check fails; otherwise later
            // tests would try to load from "Packs" at their start.
            StartupLoads.Folder = null;
        }
    }

    /// <summary>
    /// A fault found while the game runs is handled differently from one found at the start: it
    /// goes to the log, no exception reaches the caller, and the active scene carries on.
    /// </summary>
    [Fact]
    public void ABrokenSceneLoadedLaterNeverHalfRunsAndTheCurrentSceneStays()
    {
        content.Scene("Good", """[ { "name": "G", "components": [ { "type": "Recorder" } ] } ]""");
        // Must be sound at first, because the start checks scenes it does not create and would
        // refuse a broken one.
        content.Scene("Broken", """[ { "name": "B", "components": [ { "type": "Recorder" } ] } ]""");
        using var host = content.Start("Good");
        // Opened before the load so that the message it logs is captured.
        using var capture = host.Runtime.Log.BeginCapture();
        // Drops the entries from the start of "Good", so what the checks below find in the journal
        // comes from the attempted load.
        Recorder.Journal.Clear();

        // Checked sound at the start, the file is broken while the game runs.
        content.File("Broken", """{ "kind": "scene", "objects": [ { "name": "B", "components": [ { "type": "Recorder" } ] }, { "name": "X", "components": [ { "type": "Everything", "fields": { "count": "many" } } ] } ] }""");

        // LoadScene is followed by one Step, and the outcome is checked after that frame.
        host.Runtime.Scenes.LoadScene("Broken");
        host.Step();

        Assert.Equal("Good", host.Runtime.Scenes.ActiveSceneName);
        // In the file B is sound and stands before the faulty X. Building objects one by one as
        // they are read would already have run B and left entries such as those starting with
        // "B.".
        Assert.DoesNotContain(Recorder.Journal, e => e.StartsWith("B."));
        // An entry "G.disabled" would mean that the current scene was being taken down before the
        // new one was known to be sound.
        Assert.DoesNotContain("G.disabled", Recorder.Journal);
        Assert.Contains(capture.Messages, m => m.Contains("Broken.json") && m.Contains("count"));
    }

    // An encoded lone surrogate (ED A0 80, written where the '@' is) is not UTF-8: in a value and in a field's name.
    [Theory]
    [InlineData("""{ "name": "P@" }""")]
    [InlineData("""{ "na@me": "P" }""")]
    public void AStringThatIsNotUtf8IsRefusedWithItsLine(string objectJson)
    {
        content.Scene("Broken", "[]");
        var text = "{ \"kind\": \"scene\", \"objects\": [\n" + objectJson + "\n] }";
        // The bytes are patched after encoding, because Encoding.UTF8 would turn a lone surrogate
        // in the string into the replacement character EF BF BD, which is valid UTF-8 and would
        // not cause the fault.
        var bytes = System.Text.Encoding.UTF8.GetBytes(text).ToList();
        var at = bytes.IndexOf((byte)'@');
        bytes.RemoveAt(at);
        bytes.InsertRange(at, new byte[] { 0xED, 0xA0, 0x80 });
        // Replaces the sound file that Scene wrote under the same name.
        File.WriteAllBytes(Path.Combine(content.Root, "Broken.json"), bytes.ToArray());
        using var host = content.Create();

        var error = Assert.Single(Assert.Throws<ContentException>(() => host.Start()).Errors);

        Assert.Equal("Broken.json", error.File);
        Assert.Equal(2, error.Line);
        Assert.Contains("not valid UTF-8", error.Reason, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("Scenes/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("..\\secret")]
    [InlineData("C:secret")]
    [InlineData("")]
    public void AssetNamesThatWouldLeaveTheContentFolderAreRefused(string name)
    {
        // A sound settings document with the expected type, so a name that does reach it would
        // load. A null result then cannot be explained by a faulty file.
        File.WriteAllText(Path.Combine(content.Folder, "secret.json"), """{ "kind": "settings", "type": "Tuning" }""");
        content.Scene("Main", "[]");
        using var host = content.Start();
        using var capture = host.Runtime.Log.BeginCapture();

        // The three ways to ask for an asset refuse in their own manner: Load gives null, Exists
        // gives false and LoadOrThrow throws.
        Assert.Null(host.Runtime.Assets.Load<Tuning>(name));
        Assert.False(host.Runtime.Assets.Exists(name));
        Assert.Throws<ContentException>(() => host.Runtime.Assets.LoadOrThrow(name));
    }

    /// <summary>
    /// The scene "Main" does not refer to "Loop", so the start is clean and the circle is met when
    /// the asset is loaded by name. Without a check for assets still being loaded, following
    /// Fallback would not end.
    /// </summary>
    [Fact]
    public void AnAssetThatRefersToItselfIsAnErrorNotAHang()
    {
        content.Settings("Loop", "Tuning", """{ "Fallback": "Loop" }""");
        content.Scene("Main", "[]");
        using var host = content.Start();

        var error = Assert.Throws<ContentException>(() => host.Runtime.Assets.LoadOrThrow("Loop"));

        Assert.Contains(error.Errors, e => e.Reason.Contains("refers back to itself"));
    }

    /// <summary>
    /// The build list is read while the host is created, so these errors come from Create, before
    /// any Start.
    /// </summary>
    [Theory]
    [InlineData("""{ "scenes": [ "Missing" ] }""", "there is no scene file \"Missing.json\"")]
    [InlineData("""{ "scenes": [ "A", "Sub/A" ] }""", "two scenes are named \"A\"")]
    [InlineData("""{ "scene": [] }""", "unknown key \"scene\"")]
    public void BuildListErrorsAreReported(string build, string reason)
    {
        content.File("A", """{ "kind": "scene", "objects": [] }""");
        // Both files exist, so the second case fails on the names alone: a scene goes by the last
        // part of its path, and "A" and "Sub/A" both give "A".
        content.File("Sub/A", """{ "kind": "scene", "objects": [] }""");
        File.WriteAllText(Path.Combine(content.Root, "build.json"), build);

        var error = Assert.Throws<ContentException>(() => content.Create());

        Assert.Contains(error.Errors, e => e.File == "build.json" && e.Reason.Contains(reason));
    }
}
