using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Dohyo.Engine.Desktop.Tests.Analytics;

/// <summary>What a request asks of the receiver: answer it, refuse it, hold it past the sender's patience, or drop the connection.</summary>
public enum ReceiverAnswer
{
    Accept,
    Refuse,
    Hang,
    Drop,
}

/// <summary>One log record as the receiver decoded it off the wire.</summary>
public sealed record ReceivedRecord(string Body, ulong TimeUnixNano, IReadOnlyDictionary<string, object> Attributes, IReadOnlyDictionary<string, object> Resource, string Scope);

/// <summary>
/// A real OTLP/HTTP logs endpoint on 127.0.0.1 (a free port): it decodes each ExportLogsServiceRequest with a
/// small protobuf reader of its own and keeps the records of the requests it accepted. A rule decides each
/// request's answer by its number (1, 2, ...).
/// </summary>
public sealed class OtlpReceiver : IDisposable
{
    private readonly HttpListener listener;
    private readonly Task loop;
    private readonly Func<int, ReceiverAnswer> rule;
    private readonly CancellationTokenSource closing = new();
    private int requests;

    public OtlpReceiver(Func<int, ReceiverAnswer>? rule = null)
    {
        this.rule = rule ?? (_ => ReceiverAnswer.Accept);
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }

        loop = Task.Run(Serve);
    }

    public int Port { get; }

    /// <summary>The address to give the exporter.</summary>
    public Uri Endpoint => new($"http://127.0.0.1:{Port}");

    /// <summary>How many requests came, whatever their answer.</summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>Every record of an accepted request, copies included, in the order they came.</summary>
    public ConcurrentQueue<ReceivedRecord> Accepted { get; } = new();

    /// <summary>The request paths, for checking where the exporter sends.</summary>
    public ConcurrentQueue<string> Paths { get; } = new();

    public void Dispose()
    {
        closing.Cancel();
        listener.Close();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task Serve()
    {
        while (!closing.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception) when (closing.IsCancellationRequested || !listener.IsListening)
            {
                return;
            }

            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var number = Interlocked.Increment(ref requests);
        Paths.Enqueue(context.Request.Url!.AbsolutePath);
        try
        {
            using var body = new MemoryStream();
            var input = context.Request.Headers["Content-Encoding"] == "gzip"
                ? new GZipStream(context.Request.InputStream, CompressionMode.Decompress)
                : context.Request.InputStream;
            await input.CopyToAsync(body).ConfigureAwait(false);
            switch (rule(number))
            {
                case ReceiverAnswer.Accept:
                    foreach (var record in Decode(body.ToArray()))
                    {
                        Accepted.Enqueue(record);
                    }

                    context.Response.StatusCode = 200;
                    context.Response.ContentType = "application/x-protobuf";
                    context.Response.Close();
                    break;
                case ReceiverAnswer.Refuse:
                    context.Response.StatusCode = 503;
                    context.Response.Close();
                    break;
                case ReceiverAnswer.Hang:
                    await Task.Delay(TimeSpan.FromSeconds(30), closing.Token).ConfigureAwait(false);
                    context.Response.Abort();
                    break;
                default:
                    context.Response.Abort();
                    break;
            }
        }
        catch (Exception) when (closing.IsCancellationRequested)
        {
        }
        catch (HttpListenerException)
        {
        }
    }

    /// <summary>ExportLogsServiceRequest: 1 resource_logs { 1 resource { 1 attributes }, 2 scope_logs { 1 scope { 1 name }, 2 log_records } }.</summary>
    public static List<ReceivedRecord> Decode(byte[] message)
    {
        var records = new List<ReceivedRecord>();
        foreach (var (field, resourceLogs) in Fields(message))
        {
            if (field != 1)
            {
                continue;
            }

            var resource = new Dictionary<string, object>();
            foreach (var (f, value) in Fields(resourceLogs))
            {
                if (f == 1)
                {
                    foreach (var (rf, attribute) in Fields(value))
                    {
                        if (rf == 1)
                        {
                            AddKeyValue(resource, attribute);
                        }
                    }
                }
            }

            foreach (var (f, scopeLogs) in Fields(resourceLogs))
            {
                if (f != 2)
                {
                    continue;
                }

                var scope = string.Empty;
                foreach (var (sf, value) in Fields(scopeLogs))
                {
                    if (sf == 1)
                    {
                        scope = Fields(value).Where(p => p.Field == 1).Select(p => Encoding.UTF8.GetString(p.Value)).FirstOrDefault() ?? string.Empty;
                    }
                    else if (sf == 2)
                    {
                        records.Add(DecodeRecord(value, resource, scope));
                    }
                }
            }
        }

        return records;
    }

    // LogRecord: 1 time_unix_nano (fixed64), 5 body (AnyValue), 6 attributes (KeyValue).
    private static ReceivedRecord DecodeRecord(byte[] record, Dictionary<string, object> resource, string scope)
    {
        var attributes = new Dictionary<string, object>();
        var body = string.Empty;
        ulong time = 0;
        foreach (var (field, value) in Fields(record))
        {
            switch (field)
            {
                case 1:
                    time = BitConverter.ToUInt64(value);
                    break;
                case 5:
                    body = AnyValue(value) as string ?? string.Empty;
                    break;
                case 6:
                    AddKeyValue(attributes, value);
                    break;
            }
        }

        return new ReceivedRecord(body, time, attributes, resource, scope);
    }

    private static void AddKeyValue(Dictionary<string, object> into, byte[] keyValue)
    {
        string? key = null;
        object? value = null;
        foreach (var (field, data) in Fields(keyValue))
        {
            if (field == 1)
            {
                key = Encoding.UTF8.GetString(data);
            }
            else if (field == 2)
            {
                value = AnyValue(data);
            }
        }

        if (key != null && value != null)
        {
            into[key] = value;
        }
    }

    // AnyValue: 1 string, 2 bool, 3 int64, 4 double.
    private static object? AnyValue(byte[] any)
    {
        foreach (var (field, data) in Fields(any))
        {
            return field switch
            {
                1 => Encoding.UTF8.GetString(data),
                2 => ReadVarint(data, 0, out _) != 0,
                3 => (long)ReadVarint(data, 0, out _),
                4 => BitConverter.ToDouble(data),
                _ => null,
            };
        }

        return null;
    }

    /// <summary>The fields of a protobuf message: number and raw value (a varint's bytes, a fixed value's bytes, or a length-delimited payload).</summary>
    private static List<(int Field, byte[] Value)> Fields(byte[] message)
    {
        var fields = new List<(int, byte[])>();
        var at = 0;
        while (at < message.Length)
        {
            var tag = ReadVarint(message, at, out at);
            var field = (int)(tag >> 3);
            switch (tag & 7)
            {
                case 0:
                    var start = at;
                    ReadVarint(message, at, out at);
                    fields.Add((field, message[start..at]));
                    break;
                case 1:
                    fields.Add((field, message[at..(at + 8)]));
                    at += 8;
                    break;
                case 2:
                    var length = (int)ReadVarint(message, at, out at);
                    fields.Add((field, message[at..(at + length)]));
                    at += length;
                    break;
                case 5:
                    fields.Add((field, message[at..(at + 4)]));
                    at += 4;
                    break;
                default:
                    throw new InvalidDataException($"wire type {tag & 7} at byte {at}");
            }
        }

        return fields;
    }

    private static ulong ReadVarint(byte[] data, int at, out int next)
    {
        ulong value = 0;
        for (var shift = 0; ; shift += 7)
        {
            var b = data[at++];
            value |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                next = at;
                return value;
            }
        }
    }
}
