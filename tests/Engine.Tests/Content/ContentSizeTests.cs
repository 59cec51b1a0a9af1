using Dohyo.Engine.Content;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Content;

/// <summary>Large and long content: where errors are placed on long lines, and what a file or a string may hold.</summary>
public sealed class ContentSizeTests : IDisposable
{
    private readonly TempContent content = new();

    public ContentSizeTests() => Recorder.Reset();

    public void Dispose()
    {
        Recorder.Reset();
        content.Dispose();
    }

    // Each case: a document with the value of "count" marked by "@bad", and the line and column of the value in
    // characters (a character outside the first plane counts two, as an editor's UTF-16 columns do; a byte-order mark none).
    public static TheoryData<string, int, int> Places => new()
    {
        { "{ \"objects\": [ { \"count\": @bad } ] }", 1, 27 },
        { "{ \"a\": \"ééé\", \"count\": @bad }", 1, 24 },
        { "{ \"a\": \"😀\", \"count\": @bad }", 1, 23 },
        { "{\n  \"a\": 1,\r\n  \"count\": @bad\n}", 3, 12 },
        { "\uFEFF{ \"count\": @bad }", 1, 12 },
        { "{ \"a\": [" + string.Join(", ", Enumerable.Repeat("\"ü\"", 20_000)) + "], \"count\": @bad }", 1, 100_019 },
        { "{ \"a\": [" + string.Join(",\n", Enumerable.Repeat("\"ü\"", 20_000)) + "], \"count\": @bad }", 20_000, 16 },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void AValueIsPlacedByLineAndCharacterHoweverLongItsLine(string document, int line, int column)
    {
        var root = JsonNode.Parse(document.Replace("@bad", "1.5", StringComparison.Ordinal));

        var bad = Find(root, "count")!;
        Assert.Equal((line, column), (bad.Line, bad.Column));
    }

    [Fact]
    public void AKeyRepeatedInAnObjectOfManyKeysIsRefusedAtItsPlace()
    {
        var keys = string.Join(", ", Enumerable.Range(0, 5_000).Select(i => $"\"k{i}\": {i}"));

        var error = Assert.Throws<JsonSyntaxException>(() => JsonNode.Parse("{ " + keys + ",\n\"k4321\": 0 }"));

        Assert.Contains("\"k4321\" appears twice", error.Reason, StringComparison.Ordinal);
        Assert.Equal((2, 1), (error.Line, error.Column));
    }

    // Each case: the text of a scene file's one object, and a part of the reason it is refused. The limits are the
    // game's own; the fixtures are just over them.
    public static TheoryData<string, string> OverTheLimits => new()
    {
        { "{ \"name\": \"" + new string('n', (1024 * 1024) + 1) + "\" }", "the string is 1,048,577 characters long; a string may hold at most 1,048,576 characters" },
        { "{ \"name\": \"" + new string('n', 7 * 1024 * 1024) + "\" }", "the string is 7,340,032 bytes long" },
        { "{ \"" + new string('k', (1024 * 1024) + 1) + "\": 1 }", "a string may hold at most 1,048,576 characters" },
        { "{ \"name\": \"" + string.Concat(Enumerable.Repeat("\\u00e9", 512 * 1024)) + new string('a', (512 * 1024) + 1) + "\" }", "the string is 1,048,577 characters long" },
        { "{ \"name\": \"P\", \"layer\": 1" + new string('0', (1024 * 1024) + 1) + " }", "a number may have at most 1,048,576" },
    };

    [Theory]
    [MemberData(nameof(OverTheLimits))]
    public void AStringOrNumberOverTheLimitIsRefusedWithItsLine(string objectJson, string reason)
    {
        content.Scene("Broken", "[\n" + objectJson + "\n]");
        using var host = content.Create();

        var error = Assert.Single(Assert.Throws<ContentException>(() => host.Start()).Errors);

        Assert.Equal("Broken.json", error.File);
        Assert.Equal(2, error.Line);
        Assert.Contains(reason, error.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void AFileOverTheLimitIsRefusedByItsSizeAlone()
    {
        content.Scene("Huge", "[]");

        // A sparse file: its length is over the limit without writing it.
        using (var file = new FileStream(Path.Combine(content.Root, "Huge.json"), FileMode.Open))
        {
            file.SetLength((32L * 1024 * 1024) + 1);
        }

        using var host = content.Create();

        var error = Assert.Single(Assert.Throws<ContentException>(() => host.Start()).Errors);

        Assert.Equal(("Huge.json", 0), (error.File, error.Line));
        Assert.Equal("the file is 33,554,433 bytes long; a content file may hold at most 33,554,432", error.Reason);
    }

    [Fact]
    public void ALongNameIsQuotedShortInEveryErrorOfItsSubtree()
    {
        // Every place under an object starts with its name: quoting it whole made each error, and each
        // reference waiting to be resolved, hold a copy.
        var name = new string('n', 100_000);
        content.Scene("Broken", "[ { \"name\": \"" + name + "\", \"actve\": 1, \"children\": [ { \"name\": \"C\", \"components\": [ "
            + string.Join(", ", Enumerable.Repeat("{ \"type\": \"Everything\", \"fields\": { \"count\": \"x\", \"target\": \"Nowhere\" } }", 50))
            + " ] } ] } ]");
        using var host = content.Create();

        var errors = Assert.Throws<ContentException>(() => host.Start()).Errors;

        Assert.Equal(101, errors.Count);
        Assert.All(errors, e => Assert.InRange(e.ToString().Length, 1, 400));
        Assert.All(errors, e => Assert.Contains("nnnn... (100,000 characters)", e.Place, StringComparison.Ordinal));
    }

    private static JsonNode? Find(JsonNode node, string key)
    {
        if (node[key] is { } found)
        {
            return found;
        }

        return node.Properties.Select(p => p.Value).Concat(node.Items).Select(n => Find(n, key)).FirstOrDefault(n => n != null);
    }
}
