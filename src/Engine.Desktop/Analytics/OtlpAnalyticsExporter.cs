using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using OpenTelemetry;
using OpenTelemetry.Exporter;
using OpenTelemetry.Logs;
using OpenTelemetry.Resources;

namespace Dohyo.Engine.Desktop;

/// <summary>
/// Sends the analytics events of an <see cref="AnalyticsEventLog"/> to a studio's collector as OpenTelemetry
/// log records over OTLP/HTTP (protobuf), through the OpenTelemetry SDK's OTLP exporter.
/// </summary>
/// <remarks>
/// <para>
/// The database is the buffer: a thread of its own reads the oldest unsent events from the file
/// (<see cref="AnalyticsOutbox"/>), hands them to the SDK as one batch, and marks them sent only once the
/// collector has answered the request with success. A refused, timed-out or unanswered request leaves them
/// unsent; they are tried again after a wait that doubles with each failure in a row (up to
/// <see cref="OtlpExportOptions.MaxBackoff"/>), and what is unsent when the game closes goes out on the next
/// run. A request whose answer was lost may reach the collector twice: every record carries its record id, the
/// same on each try, for the collector to drop the copy.
/// </para>
/// <para>
/// The game's thread never meets the exporter: it only appends to the log, in memory. Nothing thrown on the
/// export thread ends the process.
/// </para>
/// <para>
/// Each record: body and <c>event.name</c> the event's name, <c>game.level</c>, <c>game.session</c>,
/// <c>game.record_id</c>, and each of its fields as <c>game.FIELD</c> (<c>game.attempt</c>,
/// <c>game.detail</c>); its time is the moment the event was sent. The resource: <c>service.name</c>,
/// <c>service.version</c> and <c>service.instance.id</c>, the install's anonymous id. Nothing else is sent.
/// </para>
/// </remarks>
public sealed class OtlpAnalyticsExporter : IDisposable
{
    /// <summary>The instrumentation scope the records are filed under.</summary>
    public const string ScopeName = "Dohyo.Analytics";

    private readonly AnalyticsEventLog source;
    private readonly OtlpExportOptions options;
    private readonly PlatformLog? log;
    private readonly Thread thread;
    private readonly object sync = new();
    private readonly AcceptanceHandler acceptance = new();
    private bool stopping;
    private bool wake;
    private long sent;
    private long failedRequests;
    private long emptyReads;
    private DateTime pendingTime;

    private OtlpAnalyticsExporter(AnalyticsEventLog source, OtlpExportOptions options, PlatformLog? log)
    {
        this.source = source;
        this.options = options;
        this.log = log;
        thread = new Thread(Loop) { Name = "Analytics export", IsBackground = true };
        thread.Start();
    }

    /// <summary>Starts exporting the events of <paramref name="source"/>, the unsent ones of earlier runs first.</summary>
    public static OtlpAnalyticsExporter Start(AnalyticsEventLog source, OtlpExportOptions options, PlatformLog? log)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(options);
        return new OtlpAnalyticsExporter(source, options, log);
    }

    /// <summary>How many events the collector accepted during this run.</summary>
    public long Sent => Interlocked.Read(ref sent);

    /// <summary>How many requests failed during this run (refused, timed out, unanswered).</summary>
    public long FailedRequests => Interlocked.Read(ref failedRequests);

    /// <summary>
    /// Waits until the exporter has found nothing left to send after this call began (the log's events
    /// committed before it included), or until <paramref name="timeout"/>; false when the time ran out.
    /// </summary>
    public bool WaitUntilSent(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (sync)
        {
            // The read under way may have started before the call: two more empty reads surely did not.
            var target = emptyReads + 2;
            wake = true;
            Monitor.PulseAll(sync);
            while (emptyReads < target)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !thread.IsAlive)
                {
                    return false;
                }

                Monitor.Wait(sync, left);
            }

            return true;
        }
    }

    /// <summary>Sends what it can within <see cref="OtlpExportOptions.CloseDeadline"/> (unless the collector is failing), then stops.</summary>
    public void Dispose()
    {
        lock (sync)
        {
            if (stopping)
            {
                return;
            }

            stopping = true;
            Monitor.PulseAll(sync);
        }

        thread.Join();
    }

    private void Loop()
    {
        try
        {
            Run();
        }
        catch (Exception failure)
        {
            // Nothing thrown here may end the process; the unsent events stay in the file for the next run.
            log?.Error($"The analytics export stopped ({failure.GetType().Name}: {failure.Message}); unsent events stay in the analytics database for the next run.");
        }
        finally
        {
            lock (sync)
            {
                emptyReads = long.MaxValue / 2;
                Monitor.PulseAll(sync);
            }
        }
    }

    private void Run()
    {
        while (!source.IsReady)
        {
            if (Stopping(TimeSpan.FromMilliseconds(20)))
            {
                return;
            }
        }

        if (source.FilePath == null || source.InstallId == null || !File.Exists(source.FilePath))
        {
            log?.Info("The analytics events are kept in memory only this run: there is no database to export them from.");
            return;
        }

        using var outbox = AnalyticsOutbox.Open(source.FilePath);
        using var services = BuildSdk(source.InstallId);
        var provider = services.GetRequiredService<LoggerProvider>();
        var logger = services.GetRequiredService<ILoggerFactory>().CreateLogger(ScopeName);
        log?.Info($"Analytics events are exported to {options.LogsEndpoint} ({outbox.Unsent} unsent in the database).");

        var batch = new List<AnalyticsRecord>(options.BatchSize);
        var backoff = TimeSpan.Zero;
        var failing = false;
        DateTime? closeBy = null;
        while (true)
        {
            if (closeBy == null && IsStopping())
            {
                // Closing: the log's last events are committed first, then sent while there is time, unless
                // the collector is failing (the player should not wait on it).
                if (failing)
                {
                    break;
                }

                source.Flush(options.CloseDeadline);
                closeBy = DateTime.UtcNow + options.CloseDeadline;
            }

            if (closeBy is { } end && DateTime.UtcNow >= end)
            {
                break;
            }

            batch.Clear();
            if (outbox.ReadUnsent(batch, options.BatchSize) == 0)
            {
                lock (sync)
                {
                    emptyReads++;
                    Monitor.PulseAll(sync);
                }

                if (closeBy != null || Stopping(options.PollInterval))
                {
                    if (closeBy != null)
                    {
                        break;
                    }
                }

                continue;
            }

            if (Send(logger, provider, batch))
            {
                outbox.MarkSent(batch);
                Interlocked.Add(ref sent, batch.Count);
                if (failing)
                {
                    log?.Info($"The analytics collector at {options.LogsEndpoint} accepts events again.");
                }

                failing = false;
                backoff = TimeSpan.Zero;
                continue;
            }

            Interlocked.Increment(ref failedRequests);
            if (!failing)
            {
                log?.Info($"The analytics collector at {options.LogsEndpoint} did not accept {batch.Count} events ({acceptance.LastProblem}); they stay in the analytics database and are tried again.");
            }

            failing = true;
            if (closeBy != null)
            {
                break;
            }

            backoff = backoff == TimeSpan.Zero ? options.FirstBackoff : TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, options.MaxBackoff.Ticks));

            // A little jitter, so that many players' games do not come back at the same moment.
            var wait = backoff * (0.8 + (0.4 * Random.Shared.NextDouble()));
            if (Stopping(wait))
            {
                break;
            }
        }

        provider.Shutdown(1000);
    }

    /// <summary>Hands one batch to the SDK and waits for the collector's answer: true when it accepted every request.</summary>
    private bool Send(ILogger logger, LoggerProvider provider, List<AnalyticsRecord> batch)
    {
        // One batch is one request: nothing of an earlier round may still be on the way.
        acceptance.Settle(options.RequestTimeout * 2);
        acceptance.Begin();
        foreach (var record in batch)
        {
            pendingTime = record.Time;
            logger.Log(LogLevel.Information, default, Attributes(record), null, static (state, _) => state[0].Value as string ?? string.Empty);
        }

        var flushed = provider.ForceFlush((int)(options.RequestTimeout.TotalMilliseconds * 2));
        return acceptance.End(flushed, options.RequestTimeout * 2);
    }

    private static List<KeyValuePair<string, object?>> Attributes(AnalyticsRecord record)
    {
        var attributes = new List<KeyValuePair<string, object?>>(8)
        {
            // The SDK makes this the record's body.
            new("{OriginalFormat}", record.Name),
            new("event.name", record.Name),
            new("game.level", record.Level),
            new("game.session", record.Session),
            new("game.record_id", record.RecordId),
        };
        AddFields(attributes, record.FieldsJson);
        return attributes;
    }

    /// <summary>The fields' JSON object as attributes: numbers as whole numbers or doubles, text, true and false; anything else as its JSON.</summary>
    private static void AddFields(List<KeyValuePair<string, object?>> attributes, string json)
    {
        try
        {
            using var fields = JsonDocument.Parse(json);
            if (fields.RootElement.ValueKind != JsonValueKind.Object)
            {
                return;
            }

            foreach (var field in fields.RootElement.EnumerateObject())
            {
                object? value = field.Value.ValueKind switch
                {
                    JsonValueKind.Number when field.Value.TryGetInt64(out var whole) => whole,
                    JsonValueKind.Number => field.Value.GetDouble(),
                    JsonValueKind.String => field.Value.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => field.Value.GetRawText(),
                };
                attributes.Add(new("game." + field.Name, value));
            }
        }
        catch (JsonException)
        {
            attributes.Add(new("game.fields", json));
        }
    }

    private ServiceProvider BuildSdk(string installId)
    {
        var resource = ResourceBuilder.CreateEmpty().AddAttributes(new Dictionary<string, object>
        {
            ["service.name"] = options.ServiceName,
            ["service.version"] = options.ServiceVersion,
            ["service.instance.id"] = installId,
        });
        var services = new ServiceCollection();

        // An empty configuration: the SDK's environment variables (another endpoint, retries of its own,
        // its own buffer on disk) do not change what this exporter sends or where.
        services.AddSingleton<IConfiguration>(new ConfigurationBuilder().Build());
        services.AddLogging(logging =>
        {
            logging.ClearProviders();
            logging.SetMinimumLevel(LogLevel.Information);
            logging.AddOpenTelemetry(otel =>
            {
                otel.IncludeFormattedMessage = false;
                otel.IncludeScopes = false;
                otel.SetResourceBuilder(resource);

                // Runs before the export processor: the record's time is the event's, not the moment it is sent.
                otel.AddProcessor(new EventTimeProcessor(this));
                otel.AddOtlpExporter((exporter, processor) =>
                {
                    exporter.Protocol = OtlpExportProtocol.HttpProtobuf;
                    exporter.Endpoint = options.LogsEndpoint;
                    exporter.TimeoutMilliseconds = (int)options.RequestTimeout.TotalMilliseconds;
                    exporter.HttpClientFactory = () => new HttpClient(acceptance, disposeHandler: false) { Timeout = options.RequestTimeout };
                    processor.ExportProcessorType = ExportProcessorType.Batch;
                    processor.BatchExportProcessorOptions = new BatchExportLogRecordProcessorOptions
                    {
                        MaxQueueSize = Math.Max(2048, options.BatchSize * 2),
                        MaxExportBatchSize = options.BatchSize,

                        // Batches are sent when this exporter flushes them, not on the SDK's clock.
                        ScheduledDelayMilliseconds = 3_600_000,
                        ExporterTimeoutMilliseconds = (int)options.RequestTimeout.TotalMilliseconds,
                    };
                });
            });
        });
        return services.BuildServiceProvider();
    }

    private bool IsStopping()
    {
        lock (sync)
        {
            return stopping;
        }
    }

    /// <summary>Waits up to <paramref name="wait"/>, sooner when closing or asked to look; true when closing.</summary>
    private bool Stopping(TimeSpan wait)
    {
        lock (sync)
        {
            if (!stopping && !wake)
            {
                Monitor.Wait(sync, wait);
            }

            wake = false;
            return stopping;
        }
    }

    /// <summary>Gives each record the time of its event.</summary>
    private sealed class EventTimeProcessor(OtlpAnalyticsExporter owner) : BaseProcessor<LogRecord>
    {
        public override void OnEnd(LogRecord data) => data.Timestamp = owner.pendingTime;
    }

    /// <summary>
    /// Sits under the SDK's HTTP client and sees each request's answer, which the SDK keeps to itself. A round
    /// is one batch: the SDK may try its request more than once (it retries what it takes for a passing
    /// failure), so the answer to the round's last request is the batch's fate. A request begun in an earlier
    /// round (one whose flush timed out) never decides a later round.
    /// </summary>
    private sealed class AcceptanceHandler : DelegatingHandler
    {
        private const int None = 0;
        private const int Accepted = 1;
        private const int Refused = 2;
        private int round;
        private int outcome;
        private int inFlight;

        public AcceptanceHandler()
            : base(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
        }

        public string LastProblem { get; private set; } = "no answer";

        public void Begin()
        {
            Interlocked.Increment(ref round);
            Volatile.Write(ref outcome, None);
        }

        /// <summary>
        /// The batch's fate once the SDK's flush returned: the flush may return as soon as the records are
        /// taken for the request, before its answer, so this waits (up to <paramref name="patience"/>) for the
        /// round's request to be answered and none to be under way.
        /// </summary>
        public bool End(bool flushed, TimeSpan patience)
        {
            var deadline = Stopwatch.GetTimestamp() + (long)(patience.TotalSeconds * Stopwatch.Frequency);
            while (Volatile.Read(ref outcome) == None || Volatile.Read(ref inFlight) > 0)
            {
                if (Stopwatch.GetTimestamp() > deadline)
                {
                    return false;
                }

                Thread.Sleep(1);
            }

            return flushed && Volatile.Read(ref outcome) == Accepted;
        }

        /// <summary>Waits (up to <paramref name="patience"/>) until no request is under way, so that a late one never shares a round.</summary>
        public void Settle(TimeSpan patience)
        {
            var deadline = Stopwatch.GetTimestamp() + (long)(patience.TotalSeconds * Stopwatch.Frequency);
            while (Volatile.Read(ref inFlight) > 0 && Stopwatch.GetTimestamp() < deadline)
            {
                Thread.Sleep(1);
            }
        }

        // The SDK sends synchronously on its export thread; both ways are watched.
        protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var begun = Volatile.Read(ref round);
            Interlocked.Increment(ref inFlight);
            try
            {
                return Seen(begun, base.Send(request, cancellationToken));
            }
            catch (Exception failure)
            {
                throw Failed(begun, failure);
            }
            finally
            {
                Interlocked.Decrement(ref inFlight);
            }
        }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var begun = Volatile.Read(ref round);
            Interlocked.Increment(ref inFlight);
            try
            {
                return Seen(begun, await base.SendAsync(request, cancellationToken).ConfigureAwait(false));
            }
            catch (Exception failure)
            {
                throw Failed(begun, failure);
            }
            finally
            {
                Interlocked.Decrement(ref inFlight);
            }
        }

        private HttpResponseMessage Seen(int begun, HttpResponseMessage response)
        {
            if (!response.IsSuccessStatusCode)
            {
                LastProblem = string.Create(CultureInfo.InvariantCulture, $"HTTP {(int)response.StatusCode}");
            }

            Record(begun, response.IsSuccessStatusCode ? Accepted : Refused);
            return response;
        }

        private Exception Failed(int begun, Exception failure)
        {
            LastProblem = failure is OperationCanceledException ? "timed out" : failure.Message;
            Record(begun, Refused);
            return failure;
        }

        private void Record(int begun, int answer)
        {
            if (begun == Volatile.Read(ref round))
            {
                Volatile.Write(ref outcome, answer);
            }
        }
    }
}
