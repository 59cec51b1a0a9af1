namespace Dohyo.Engine.Desktop.Tests.Analytics;

/// <summary>The exporter against a real OTLP/HTTP endpoint on the loopback: what arrives, and what happens when the endpoint fails.</summary>
public sealed class OtlpAnalyticsExporterTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "dohyo-otlp-" + Guid.NewGuid().ToString("N"));

    public OtlpAnalyticsExporterTests() => Directory.CreateDirectory(folder);

    private string DbPath => Path.Combine(folder, AnalyticsEventLog.FileName);

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
    }

    private static OtlpExportOptions Options(Uri endpoint) => new()
    {
        Endpoint = endpoint,
        ServiceName = "Dohyo Dash",
        ServiceVersion = "1.2.3",
        BatchSize = 50,
        RequestTimeout = TimeSpan.FromMilliseconds(700),
        PollInterval = TimeSpan.FromMilliseconds(50),
        FirstBackoff = TimeSpan.FromMilliseconds(20),
        MaxBackoff = TimeSpan.FromMilliseconds(100),
    };

    private long Unsent()
    {
        using var outbox = AnalyticsOutbox.Open(DbPath);
        return outbox.Unsent;
    }

    [Fact]
    public void EachRecordCarriesItsEventLevelSessionFieldsAndRecordIdUnderTheGamesResource()
    {
        using var receiver = new OtlpReceiver();
        using var log = AnalyticsEventLog.Open(DbPath, null);
        log.Append("level_start", 7, 1);
        log.Append("design", 7, 0, "uiInteraction:open:shop");
        Assert.True(log.Flush());
        var before = DateTime.UtcNow;

        using (var exporter = OtlpAnalyticsExporter.Start(log, Options(receiver.Endpoint), null))
        {
            Assert.True(exporter.WaitUntilSent(Patience));
            Assert.Equal(2, exporter.Sent);
        }

        Assert.All(receiver.Paths, path => Assert.Equal("/v1/logs", path));
        var records = receiver.Accepted.ToList();
        Assert.Equal(new[] { "level_start", "design" }, records.Select(r => r.Body));
        var start = records[0];
        Assert.Equal("level_start", start.Attributes["event.name"]);
        Assert.Equal(7L, start.Attributes["game.level"]);
        Assert.Equal(log.Session, start.Attributes["game.session"]);
        Assert.Equal(1L, start.Attributes["game.attempt"]);
        Assert.Equal("uiInteraction:open:shop", records[1].Attributes["game.detail"]);
        Assert.False(records[1].Attributes.ContainsKey("game.attempt"));
        Assert.Equal(2, records.Select(r => (string)r.Attributes["game.record_id"]).Distinct().Count());
        Assert.All(records, r => Assert.Matches("^[0-9a-f]{32}$", (string)r.Attributes["game.record_id"]));

        // The record's time is the event's, not the moment it was sent.
        var sentAt = DateTime.UnixEpoch.AddTicks((long)(start.TimeUnixNano / 100));
        Assert.InRange(sentAt, before.AddSeconds(-10), before);

        Assert.Equal(OtlpAnalyticsExporter.ScopeName, start.Scope);
        Assert.Equal(
            new Dictionary<string, object> { ["service.name"] = "Dohyo Dash", ["service.version"] = "1.2.3", ["service.instance.id"] = log.InstallId! },
            start.Resource);
        Assert.True(Guid.TryParse(log.InstallId, out _));
        Assert.Equal(0, Unsent());
    }

    /// <summary>Ways a collector fails: each request it fails is tried again until it answers.</summary>
    public static TheoryData<string, ReceiverAnswer, int> Failures => new()
    {
        { "refuses with 503", ReceiverAnswer.Refuse, 3 },
        { "drops the connection", ReceiverAnswer.Drop, 3 },
        { "answers too late", ReceiverAnswer.Hang, 1 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void WhatACollectorFailsIsSentAgainUntilEveryEventArrived(string what, ReceiverAnswer failure, int failedRequests)
    {
        using var receiver = new OtlpReceiver(n => n <= failedRequests ? failure : ReceiverAnswer.Accept);
        using var log = AnalyticsEventLog.Open(DbPath, null);
        for (var i = 0; i < 120; i++)
        {
            log.Append("level_complete", 1 + (i % 10), 1);
        }

        Assert.True(log.Flush());
        using (var exporter = OtlpAnalyticsExporter.Start(log, Options(receiver.Endpoint), null))
        {
            Assert.True(exporter.WaitUntilSent(Patience), what);
            // The HTTP client itself may try a dropped request again on a new connection before the exporter sees it fail.
            Assert.True(exporter.FailedRequests >= 1, $"{what}: no failed request");
            Assert.True(receiver.Requests > failedRequests, $"{what}: {receiver.Requests} requests");
        }

        var ids = receiver.Accepted.Select(r => (string)r.Attributes["game.record_id"]).ToList();
        Assert.Equal(120, ids.Distinct().Count());
        Assert.Equal(0, Unsent());
    }

    [Fact]
    public void EventsSentWhileTheCollectorIsGoneStayInTheDatabaseAndGoOutOnTheNextRun()
    {
        string[] firstIds;
        using (var first = new OtlpReceiver())
        {
            using var log = AnalyticsEventLog.Open(DbPath, null);
            using var exporter = OtlpAnalyticsExporter.Start(log, Options(first.Endpoint), null);
            log.Append("game_start", 0);
            Assert.True(log.Flush());
            Assert.True(exporter.WaitUntilSent(Patience));
            firstIds = first.Accepted.Select(r => (string)r.Attributes["game.record_id"]).ToArray();

            // The collector goes away in the middle of the run; the game goes on sending.
            first.Dispose();
            for (var i = 0; i < 30; i++)
            {
                log.Append("level_start", 2, 1);
            }

            Assert.True(log.Flush());
            Assert.True(SpinWait.SpinUntil(() => exporter.FailedRequests > 0, Patience));
        }

        Assert.Single(firstIds);
        Assert.Equal(30, Unsent());

        using var second = new OtlpReceiver();
        using (var log = AnalyticsEventLog.Open(DbPath, null))
        using (var exporter = OtlpAnalyticsExporter.Start(log, Options(second.Endpoint), null))
        {
            Assert.True(exporter.WaitUntilSent(Patience));
        }

        var ids = second.Accepted.Select(r => (string)r.Attributes["game.record_id"]).ToList();
        Assert.Equal(30, ids.Distinct().Count());
        Assert.DoesNotContain(firstIds[0], ids);
        Assert.All(second.Accepted, r => Assert.Equal(1L, r.Attributes["game.session"]));
        Assert.Equal(0, Unsent());
    }

    [Theory]
    [InlineData("http://collector.example:4318", "http://collector.example:4318/v1/logs")]
    [InlineData("https://collector.example/ingest/logs", "https://collector.example/ingest/logs")]
    public void ABareAddressGetsTheLogsPath(string given, string used)
    {
        Assert.True(OtlpExportOptions.TryParseEndpoint(given, out var endpoint, out _));
        Assert.Equal(used, new OtlpExportOptions { Endpoint = endpoint!, ServiceName = "x", ServiceVersion = "1" }.LogsEndpoint.ToString());
    }

    [Theory]
    [InlineData("collector:4318")]
    [InlineData("ftp://collector/")]
    [InlineData("http://user:secret@collector/")]
    [InlineData("http://collector/?token=1")]
    public void AnAddressThatIsNoPlainHttpUrlIsRefused(string given)
    {
        Assert.False(OtlpExportOptions.TryParseEndpoint(given, out _, out var problem));
        Assert.Contains(given, problem, StringComparison.Ordinal);
    }
}
