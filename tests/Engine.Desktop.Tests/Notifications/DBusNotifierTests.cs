/*
 * Runs DBusNotifier against a real bus daemon started for the test, with
 * RecordingNotificationServer in the desktop's place. The order matters: bus first, then the
 * service, then the notifier, because ConnectAsync gives null when nobody owns the notification
 * name. Failures are expected as null results and a log entry, not as exceptions.
 */
namespace Dohyo.Engine.Desktop.Tests.Notifications;

public sealed class DBusNotifierTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    [Fact]
    public async Task ANotificationReachesTheDesktopsNotificationServiceOverTheBus()
    {
        Assert.True(PrivateSessionBus.IsAvailable, "dbus-daemon is missing: .ci/run installs it");
        using var bus = new PrivateSessionBus();
        using var server = await RecordingNotificationServer.StartAsync(bus.Address);

        using var notifier = await DBusNotifier.ConnectAsync(bus.Address, null, Timeout);
        Assert.NotNull(notifier);
        var first = await notifier!.ShowAsync(new DesktopNotification("Dohyo Dash", "The ring misses you!", "Come back for a bout.", "dohyo"));
        var second = await notifier.ShowAsync(new DesktopNotification("Dohyo Dash", "Challengers", "Three are waiting."));

        // The ids come from the server's own counter, so 1 and 2 show that its replies were read
        // back.
        Assert.Equal(1u, first);
        Assert.Equal(2u, second);
        var received = server.Received[0];
        Assert.Equal(("Dohyo Dash", "dohyo", "The ring misses you!", "Come back for a bout."), (received.AppName, received.Icon, received.Summary, received.Body));
        Assert.Empty(received.Actions);
        // In the notification protocol, -1 leaves the time on screen to the desktop.
        Assert.Equal(-1, received.Timeout);
        Assert.Equal("Challengers", server.Received[1].Summary);
    }

    [Fact]
    public async Task ABusWithoutANotificationServiceIsNoNotifier()
    {
        using var bus = new PrivateSessionBus();

        Assert.Null(await DBusNotifier.ConnectAsync(bus.Address, null, Timeout));
    }

    [Theory]
    [InlineData("unix:path=/nonexistent/dohyo-no-bus")]
    [InlineData("")]
    public async Task NoBusIsNoNotifier(string address) =>
        Assert.Null(await DBusNotifier.ConnectAsync(address, null, Timeout));

    [Fact]
    public async Task AServiceThatGoesAwayIsLoggedOnceAndTheShowEndsWithNull()
    {
        using var bus = new PrivateSessionBus();
        // Not in a using, since GoAwayAsync disposes the server itself.
        var server = await RecordingNotificationServer.StartAsync(bus.Address);
        var log = new PlatformLog(null, writeToConsole: false);
        using var capture = log.BeginCapture();
        using var notifier = await DBusNotifier.ConnectAsync(bus.Address, log, Timeout);
        // Waits until the bus has dropped the name; otherwise the first show could still reach the
        // service.
        await server.GoAwayAsync(Timeout);

        var lost = await notifier!.ShowAsync(new DesktopNotification("Dohyo Dash", "One", "x"));
        var again = await notifier.ShowAsync(new DesktopNotification("Dohyo Dash", "Two", "x"));

        Assert.Null(lost);
        Assert.Null(again);
        // Two shows failed, yet only one error is logged.
        Assert.Single(capture.Entries, e => e.Level == PlatformLogLevel.Error);
    }
}
