using Tmds.DBus.Protocol;

namespace Dohyo.Engine.Desktop;

/// <summary>
/// Shows notifications through the desktop's notification service, <c>org.freedesktop.Notifications</c>, on
/// the session bus.
/// </summary>
/// <remarks>
/// <see cref="ConnectAsync"/> answers null when there is no session bus or nobody owns the service name, so
/// the program can fall back to the log. Calls are sent from any thread; a failed call is logged once per
/// run of failures and ends with null.
/// </remarks>
public sealed class DBusNotifier : IDesktopNotifier, IDisposable
{
    /// <summary>The well-known name, object path and interface of the notification service.</summary>
    public const string ServiceName = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string InterfaceName = "org.freedesktop.Notifications";

    // Milliseconds a notification stays up; -1 lets the service decide.
    private const int ServerDefaultTimeout = -1;

    private readonly DBusConnection connection;
    private readonly PlatformLog? log;
    private bool failing;

    private DBusNotifier(DBusConnection connection, PlatformLog? log)
    {
        this.connection = connection;
        this.log = log;
    }

    public string Description => "the desktop's notification service (D-Bus)";

    /// <summary>
    /// Connects to the bus at <paramref name="address"/> (the session bus when null) and checks that the
    /// notification service is there; null when either is missing.
    /// </summary>
    public static async Task<DBusNotifier?> ConnectAsync(string? address, PlatformLog? log, TimeSpan timeout)
    {
        DBusConnection connection;
        try
        {
            address ??= DBusAddress.Session;
            if (string.IsNullOrEmpty(address))
            {
                return null;
            }

            connection = new DBusConnection(address);
        }
        catch (Exception failure) when (failure is ArgumentException or FormatException or InvalidOperationException)
        {
            return null;
        }

        try
        {
            using var limit = new CancellationTokenSource(timeout);
            await connection.ConnectAsync().AsTask().WaitAsync(limit.Token).ConfigureAwait(false);
            if (!await HasOwnerAsync(connection, limit.Token).ConfigureAwait(false))
            {
                connection.Dispose();
                return null;
            }

            return new DBusNotifier(connection, log);
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            // Whatever stops the connection (no socket, a refused login, a bus that does not answer) means
            // the same here: there is no desktop notification service to use.
            connection.Dispose();
            return null;
        }
    }

    public async Task<uint?> ShowAsync(DesktopNotification notification)
    {
        ArgumentNullException.ThrowIfNull(notification);
        try
        {
            var id = await connection.CallMethodAsync(NotifyMessage(notification), static (Message reply, object? _) => reply.GetBodyReader().ReadUInt32(), null)
                .ConfigureAwait(false);
            failing = false;
            return id;
        }
        catch (Exception failure) when (failure is DBusExceptionBase or IOException or ObjectDisposedException)
        {
            if (!failing)
            {
                log?.Error($"The desktop's notification service did not take the notification \"{notification.Title}\" ({failure.Message}).");
            }

            failing = true;
            return null;
        }
    }

    public void Dispose() => connection.Dispose();

    // Notify(app_name s, replaces_id u, app_icon s, summary s, body s, actions as, hints a{sv}, expire_timeout i) -> id u
    private MessageBuffer NotifyMessage(DesktopNotification notification)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, InterfaceName, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(notification.AppName);
        writer.WriteUInt32(0);
        writer.WriteString(notification.Icon);
        writer.WriteString(notification.Title);
        writer.WriteString(notification.Body);
        writer.WriteArray(Array.Empty<string>());
        // No hints: none of the standard categories fits an invitation back into a game.
        writer.WriteDictionaryEnd(writer.WriteDictionaryStart());
        writer.WriteInt32(ServerDefaultTimeout);
        return writer.CreateMessage();
    }

    private static async Task<bool> HasOwnerAsync(DBusConnection connection, CancellationToken cancel)
    {
        MessageBuffer message;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameHasOwner", "s", MessageFlags.None);
            writer.WriteString(ServiceName);
            message = writer.CreateMessage();
        }

        var hasOwner = await connection.CallMethodAsync(message, static (Message reply, object? _) => reply.GetBodyReader().ReadBool(), null)
            .WaitAsync(cancel).ConfigureAwait(false);
        if (hasOwner)
        {
            return true;
        }

        // The service may be started on demand by the bus.
        MessageBuffer activatable;
        using (var writer = connection.GetMessageWriter())
        {
            writer.WriteMethodCallHeader("org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "ListActivatableNames", null, MessageFlags.None);
            activatable = writer.CreateMessage();
        }

        var names = await connection.CallMethodAsync(activatable, static (Message reply, object? _) => reply.GetBodyReader().ReadArrayOfString(), null)
            .WaitAsync(cancel).ConfigureAwait(false);
        return names.Contains(ServiceName);
    }
}
