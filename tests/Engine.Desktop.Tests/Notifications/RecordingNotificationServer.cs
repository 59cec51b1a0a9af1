/*
 * Plays the desktop's side of the notification protocol, so that tests can see what a notifier
 * really sent. StartAsync connects and claims the service name, after which the connection passes
 * incoming calls to HandleMethodAsync, which stores each one in Received and replies with an id.
 * GoAwayAsync ends the service in the middle of a test and holds the caller until the bus confirms
 * it.
 */
using Tmds.DBus.Protocol;

namespace Dohyo.Engine.Desktop.Tests.Notifications;

/// <summary>
/// A small desktop notification service on a bus: it owns org.freedesktop.Notifications, records every Notify
/// call and answers it with the next id.
/// </summary>
public sealed class RecordingNotificationServer : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection connection;
    private readonly string address;
    /// <summary>
    /// Raised before use, so the first id is 1; the protocol does not allow 0 as an id.
    /// </summary>
    private uint lastId;

    private RecordingNotificationServer(DBusConnection connection, string address)
    {
        this.connection = connection;
        this.address = address;
    }

    public string Path => DBusNotifier.ObjectPath;

    public bool HandlesChildPaths => false;

    public List<(string AppName, string Icon, string Summary, string Body, string[] Actions, string Category, int Timeout)> Received { get; } = new();

    public static async Task<RecordingNotificationServer> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var server = new RecordingNotificationServer(connection, address);
        // Added before the name is claimed, so that a client which sees the name owned finds
        // Notify answered.
        connection.AddMethodHandler(server);
        await connection.RequestNameAsync(DBusNotifier.ServiceName, RequestNameOptions.Default);
        return server;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != DBusNotifier.InterfaceName || request.MemberAsString != "Notify")
        {
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }

        // The body has no field names: values must be read in the order of Notify's signature,
        // including those not kept, such as the id of a notification to replace.
        var reader = request.GetBodyReader();
        var app = reader.ReadString();
        reader.ReadUInt32();
        var icon = reader.ReadString();
        var summary = reader.ReadString();
        var body = reader.ReadString();
        var actions = reader.ReadArrayOfString();
        var hints = reader.ReadDictionaryOfStringToVariantValue();
        var timeout = reader.ReadInt32();
        // Hints are optional, so a missing category is recorded as empty text.
        var category = hints.TryGetValue("category", out var value) ? value.GetString() : string.Empty;
        lock (Received)
        {
            // Recorded before the reply is sent, so a test that has awaited its id finds the call
            // here.
            Received.Add((app, icon, summary, body, actions, category, timeout));
        }

        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(++lastId);
        context.Reply(writer.CreateMessage());
        return ValueTask.CompletedTask;
    }

    public void Dispose() => connection.Dispose();

    /// <summary>
    /// Leaves the bus and returns once the bus has said so: its NameOwnerChanged signal that the service's
    /// name has no owner any more, seen from another connection.
    /// </summary>
    public async Task GoAwayAsync(TimeSpan timeout)
    {
        using var watcher = new DBusConnection(address);
        await watcher.ConnectAsync();
        // Runs the waiting code elsewhere than on the connection's own signal handling, which sets
        // the result.
        var released = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var rule = new MatchRule
        {
            Type = MessageType.Signal,
            Sender = "org.freedesktop.DBus",
            Interface = "org.freedesktop.DBus",
            Member = "NameOwnerChanged",
            Arg0 = DBusNotifier.ServiceName,
        };
        using var match = await watcher.AddMatchAsync(
            rule,
            static (Message message, object? _) =>
            {
                var reader = message.GetBodyReader();
                reader.ReadString();
                reader.ReadString();
                // The signal carries the name, its old owner and its new owner; only the third is
                // wanted.
                return reader.ReadString();
            },
            notification =>
            {
                // An empty new owner means that the name was given up, not handed to another
                // connection.
                if (notification.HasValue && notification.Value.Length == 0)
                {
                    released.TrySetResult();
                }
            },
            emitOnCapturedContext: false,
            ObserverFlags.None);
        // Closing the connection makes the bus release the name. The match must already be in
        // place, or the signal could pass unseen and the wait below would end in a
        // TimeoutException.
        Dispose();
        await released.Task.WaitAsync(timeout);
    }
}
