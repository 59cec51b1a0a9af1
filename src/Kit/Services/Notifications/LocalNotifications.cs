using Dohyo.Engine;

namespace VeskoKit.MobileNotifications;

/// <summary>
/// The local-notification service the manager talks to. Unless the run was given another one, it is the
/// desktop's <see cref="DesktopLocalNotifications"/>, showing through the run's <see cref="IDesktopNotifier"/>
/// (the log when it has none).
/// </summary>
public static class LocalNotifications
{
    private static ILocalNotificationsAdapter? adapter;

    public static ILocalNotificationsAdapter Adapter
    {
        get => adapter ??= Runtime.CurrentOrNull?.GetService<ILocalNotificationsAdapter>() ?? DesktopLocalNotifications.ForRun(Runtime.Current);
        set => adapter = value ?? throw new ArgumentNullException(nameof(value));
    }

    [StaticReset]
    internal static void ResetStatics() => adapter = null;
}
