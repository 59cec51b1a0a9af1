/*
 * Runs HttpRemoteVariables against a local DocumentServer or a file path to check which document
 * ends up serving the values. A test may first seed the cache key in the in-memory store; it then
 * usually calls Fetch, which builds the service, waits for its fetch to end and hands it back.
 * What follows reads Origin ("remote", "cache" or "none"), the variables, the stored text and the
 * lines gathered in log. xUnit builds a new instance for each test case, so store and log start
 * empty every time.
 */
using Dohyo.Engine;
using MakoStudios.Suite.RemoteConfig;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Services;

public sealed class HttpRemoteVariablesTests : IDisposable
{
    /// <summary>
    /// Holds one value of each kind the first test reads: a number, a string and a flag come back
    /// as text, while null and the list count as absent and give the caller's fallback.
    /// </summary>
    private const string Good = """{ "speed": 12, "title": "Shove!", "flag": true, "nothing": null, "list": [1] }""";

    private readonly PersistentStore store = PersistentStore.OpenInMemory();
    private readonly List<string> log = new();

    public void Dispose() => store.Dispose();

    [Fact]
    public void AGoodDocumentIsUsedAndCached()
    {
        using var server = new DocumentServer(Good);

        var service = Fetch(server.Url, TimeSpan.FromSeconds(5));

        Assert.Equal("remote", service.Origin);
        Assert.Equal("12", service.GetVariable("speed", ""));
        Assert.Equal("Shove!", service.GetVariable("title", ""));
        Assert.Equal("true", service.GetVariable("flag", ""));
        Assert.Equal("fallback", service.GetVariable("nothing", "fallback"));
        Assert.Equal("fallback", service.GetVariable("list", "fallback"));
        // The cache must hold the body exactly as it was received, spacing included, not a
        // rewritten form.
        Assert.Equal(Good, store.GetString(HttpRemoteVariables.CacheKey));
    }

    /// <summary>
    /// Each case is a label, a status, a body and a fragment of the expected log line. The "broken"
    /// body is a valid document with speed 99, so reading 7 afterwards shows that the status alone
    /// rules an answer out.
    /// </summary>
    public static TheoryData<string, int, string, string> BadAnswers => new()
    {
        { "broken", 500, """{ "speed": 99 }""", "answered 500" },
        { "garbage", 200, "<html>not json</html>", "not JSON" },
        { "not an object", 200, "[1, 2, 3]", "not an object" },
        { "truncated", 200, """{ "speed": 9""", "not JSON" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void ABadAnswerIsLoggedAndTheLastGoodDocumentServes(string what, int status, string body, string reason)
    {
        // The label only names the case in the test output; the discard marks the parameter as
        // used.
        _ = what;
        store.SetString(HttpRemoteVariables.CacheKey, """{ "speed": 7 }""");
        using var server = new DocumentServer(body, status);

        var service = Fetch(server.Url, TimeSpan.FromSeconds(5));

        Assert.Equal("cache", service.Origin);
        Assert.Equal("7", service.GetVariable("speed", ""));
        Assert.Contains(log, l => l.Contains(reason, StringComparison.Ordinal) && l.Contains("last good fetch", StringComparison.Ordinal));
        // A refused body must not overwrite the cache, or the next offline start would have
        // nothing usable.
        Assert.Equal("""{ "speed": 7 }""", store.GetString(HttpRemoteVariables.CacheKey));
    }

    // Each case: the document's body, where the answer redirects (null: nowhere) and its status.
    public static TheoryData<string, string?, int, string> UnusableAnswers => new()
    {
        { """{ "speed": "\ud800" }""", null, 200, "not valid text" },
        { """{ "\udc00": 1 }""", null, 200, "not valid text" },
        { Good, "file:///etc/passwd", 302, "redirect" },
        { Good, "file:///etc/passwd", 301, "redirect" },
        { Good, "ftp://127.0.0.1/config.json", 307, "redirect" },
    };

    /// <summary>
    /// The first two cases are correct JSON syntax, but their escapes are lone halves of a
    /// surrogate pair, once in a value and once in a name, so they cannot become text. The others
    /// redirect to something that is not a web address.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnusableAnswers))]
    public void AnAnswerThatCannotBeUsedIsLoggedAndTheLastGoodDocumentServes(string body, string? redirect, int status, string reason)
    {
        store.SetString(HttpRemoteVariables.CacheKey, """{ "speed": 7 }""");
        using var server = new DocumentServer(body, status) { Location = redirect };

        var service = Fetch(server.Url, TimeSpan.FromSeconds(5));

        Assert.Equal("cache", service.Origin);
        Assert.Equal("7", service.GetVariable("speed", ""));
        var line = Assert.Single(log);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Contains("last good fetch", line, StringComparison.Ordinal);
        // Entries in a passwd file commonly begin with "root:", so this would catch the redirect's
        // target being read and quoted in the log.
        Assert.DoesNotContain("root:", line, StringComparison.Ordinal);
    }

    [Fact]
    public void ARedirectToAnotherWebAddressIsFollowedAndOneThatLoopsIsNot()
    {
        using var target = new DocumentServer(Good);
        using var forward = new DocumentServer(string.Empty, 302) { Location = target.Url };
        using var loop = new DocumentServer(string.Empty, 307);
        // Set after construction because the server must exist before its own address is known.
        loop.Location = loop.Url;

        // This fetch has to run first: it fills the shared store, which is why the looping fetch
        // below reports "cache" and not "none".
        var followed = Fetch(forward.Url, TimeSpan.FromSeconds(5));
        var looped = Fetch(loop.Url, TimeSpan.FromSeconds(5));

        Assert.Equal("remote", followed.Origin);
        Assert.Equal("12", followed.GetVariable("speed", ""));
        Assert.Equal("cache", looped.Origin);
        // The first request is not a redirect, so a limit of N redirects lets N + 1 requests reach
        // the server before the service gives up.
        Assert.Equal(HttpRemoteVariables.MaxRedirects + 1, loop.Requests);
        Assert.Contains(log, l => l.Contains($"redirects more than {HttpRemoteVariables.MaxRedirects} times", StringComparison.Ordinal));
    }

    [Fact]
    public void ASlowServerTimesOutWithinTheLimitAndTheLocalDefaultsAreKept()
    {
        using var server = new DocumentServer(Good, delay: TimeSpan.FromSeconds(10));

        // Built without Fetch, which would wait for the end; here the state during the wait is
        // what matters. Its log is null, so the timeout line found below comes from the second
        // service.
        var waiting = new HttpRemoteVariables(server.Url, TimeSpan.FromMilliseconds(300), store, null);
        Assert.False(waiting.IsInitialized);
        var service = Fetch(server.Url, TimeSpan.FromMilliseconds(300));

        Assert.Equal("none", service.Origin);
        Assert.Equal("", service.GetVariable("speed", ""));
        // The lower bound leaves 50 ms for timer inaccuracy, and the upper one stays far below the
        // server's 10 s delay, so a service that waited for the answer would fail.
        Assert.InRange(service.FetchTime!.Value, TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(3));
        Assert.Contains(log, l => l.Contains("did not answer within 0.3 s", StringComparison.Ordinal) && l.Contains("local defaults", StringComparison.Ordinal));
    }

    [Fact]
    public void AnOfflineStartUsesTheCachedDocument()
    {
        store.SetString(HttpRemoteVariables.CacheKey, Good);
        string url;
        using (var server = new DocumentServer(Good))
        {
            // Only the address outlives the server, so the values read below can come from the
            // seeded cache alone.
            url = server.Url;
        }

        var service = Fetch(url, TimeSpan.FromSeconds(5));

        Assert.Equal("cache", service.Origin);
        Assert.Equal("12", service.GetVariable("speed", ""));
    }

    [Fact]
    public void WithoutALocationThereAreNoRemoteValuesAndTheServiceIsReadyAtOnce()
    {
        var service = new HttpRemoteVariables(" ", TimeSpan.FromSeconds(1), store, log.Add);

        // Checked straight after the constructor with no wait, since a blank location leaves
        // nothing to fetch.
        Assert.True(service.IsInitialized);
        Assert.Equal("x", service.GetVariable("speed", "x"));
    }

    [Fact]
    public void AMissingFileIsLikeAnOfflineStart()
    {
        var service = Fetch(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"), "none.json"), TimeSpan.FromSeconds(5));

        Assert.Equal("none", service.Origin);
        Assert.Contains(log, l => l.Contains("could not be read", StringComparison.Ordinal));
    }

    /// <summary>
    /// Waits for the fetch with a 15 s guard, well above the 5 s that is the longest timeout used
    /// here. Wait would throw if the task had faulted, so a failed fetch must end normally and show
    /// itself only through Origin and the log.
    /// </summary>
    private HttpRemoteVariables Fetch(string location, TimeSpan timeout)
    {
        var service = new HttpRemoteVariables(location, timeout, store, log.Add);
        Assert.True(service.Fetch.Wait(TimeSpan.FromSeconds(15)), "the fetch ended");
        Assert.True(service.IsInitialized);
        return service;
    }
}
