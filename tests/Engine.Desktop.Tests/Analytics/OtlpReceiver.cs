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
    private readonly TcpListener listener;
    private readonly Task loop;
    private readonly Func<int, ReceiverAnswer> rule;
    private readonly CancellationTokenSource closing = new();
    private readonly ConcurrentBag<TcpClient> connections = new();
    private int requests;

    public OtlpReceiver(Func<int, ReceiverAnswer>? rule = null)
    {
        this.rule = rule ?? (_ => ReceiverAnswer.Accept);
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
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

    /// <summary>Stops listening and cuts every open connection: the collector is gone.</summary>
    public void Dispose()
    {
        if (closing.IsCancellationRequested)
        {
            return;
        }

        closing.Cancel();
        listener.Stop();
        foreach (var connection in connections)
        {
            connection.Dispose();
        }

        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task Serve()
    {
        while (!closing.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(closing.Token).ConfigureAwait(false);
            }
            catch (Exception) when (closing.IsCancellationRequested)
            {
                return;
            }

            connections.Add(client);
            _ = Task.Run(() => Converse(client));
        }
    }

    /// <summary>Plain HTTP/1.1 over one connection: headers, a Content-Length body, an answer; again until closed.</summary>
    private async Task Converse(TcpClient client)
    {
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                var reader = new BufferedReader(stream);
                while (!closing.IsCancellationRequested)
                {
                    var requestLine = await reader.ReadLine(closing.Token).ConfigureAwait(false);
                    if (requestLine == null)
                    {
                        return;
                    }

                    var length = 0;
                    var gzip = false;
                    for (var line = await reader.ReadLine(closing.Token).ConfigureAwait(false); !string.IsNullOrEmpty(line); line = await reader.ReadLine(closing.Token).ConfigureAwait(false))
                    {
                        var colon = line.IndexOf(':', StringComparison.Ordinal);
                        var name = line[..colon].Trim();
                        var value = line[(colon + 1)..].Trim();
                        if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
                        {
                            length = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
                        }
                        else if (name.Equals("Content-Encoding", StringComparison.OrdinalIgnoreCase))
                        {
                            gzip = value.Equals("gzip", StringComparison.OrdinalIgnoreCase);
                        }
                    }

                    var body = await reader.ReadBytes(length, closing.Token).ConfigureAwait(false);
                    if (gzip)
                    {
                        using var unzipped = new MemoryStream();
                        using (var unzip = new GZipStream(new MemoryStream(body), CompressionMode.Decompress))
                        {
                            unzip.CopyTo(unzipped);
                        }

                        body = unzipped.ToArray();
                    }

                    var number = Interlocked.Increment(ref requests);
                    Paths.Enqueue(requestLine.Split(' ')[1]);
                    switch (rule(number))
                    {
                        case ReceiverAnswer.Accept:
                            foreach (var record in Decode(body))
                            {
                                Accepted.Enqueue(record);
                            }

                            await Reply(stream, "200 OK").ConfigureAwait(false);
                            break;
                        case ReceiverAnswer.Refuse:
                            await Reply(stream, "503 Service Unavailable").ConfigureAwait(false);
                            break;
                        case ReceiverAnswer.Hang:
                            await Task.Delay(TimeSpan.FromSeconds(30), closing.Token).ConfigureAwait(false);
                            return;
                        default:
                            // Gone without a word: the connection closes with no answer.
                            client.Client.LingerState = new LingerOption(true, 0);
                            return;
                    }
                }
            }
        }
        catch (Exception) when (closing.IsCancellationRequested)
        {
        }
        catch (IOException)
        {
        }
        catch (SocketException)
        {
        }
    }

    private static async Task Reply(NetworkStream stream, string status)
    {
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: application/x-protobuf\r\nContent-Length: 0\r\n\r\n");
        await stream.WriteAsync(head).ConfigureAwait(false);
    }

    /// <summary>Reads lines and byte counts off a stream.</summary>
    private sealed class BufferedReader(Stream stream)
    {
        private readonly byte[] buffer = new byte[64 * 1024];
        private int start;
        private int end;

        public async Task<string?> ReadLine(CancellationToken cancel)
        {
            var line = new List<byte>();
            while (true)
            {
                if (start == end && !await Fill(cancel).ConfigureAwait(false))
                {
                    return line.Count == 0 ? null : Encoding.ASCII.GetString(line.ToArray());
                }

                var b = buffer[start++];
                if (b == (byte)'\n')
                {
                    return Encoding.ASCII.GetString(line.ToArray()).TrimEnd('\r');
                }

                line.Add(b);
            }
        }

        public async Task<byte[]> ReadBytes(int count, CancellationToken cancel)
        {
            var result = new byte[count];
            var at = 0;
            while (at < count)
            {
                if (start == end && !await Fill(cancel).ConfigureAwait(false))
                {
                    throw new IOException("the body ended early");
                }

                var take = Math.Min(count - at, end - start);
                Array.Copy(buffer, start, result, at, take);
                start += take;
                at += take;
            }

            return result;
        }

        private async Task<bool> Fill(CancellationToken cancel)
        {
            start = 0;
            end = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
            return end > 0;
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
