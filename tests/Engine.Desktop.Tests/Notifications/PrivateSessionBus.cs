/*
 * Starts a dbus-daemon with a generated configuration, publishes the address it prints, and on
 * disposal kills it and deletes its folder. The constructor returns only after the address has
 * been read, so a client can connect as soon as it has the object. Each instance has a folder with
 * a fresh GUID in its name, which keeps buses of parallel tests apart.
 */
using System.Diagnostics;

namespace Dohyo.Engine.Desktop.Tests.Notifications;

/// <summary>A private session bus: a dbus-daemon of its own on a socket in a temporary folder, ended with the fixture.</summary>
public sealed class PrivateSessionBus : IDisposable
{
    private readonly Process daemon;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "dohyo-bus-" + Guid.NewGuid().ToString("N"));

    public PrivateSessionBus()
    {
        Directory.CreateDirectory(folder);
        var config = Path.Combine(folder, "bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={folder}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        // With --nofork the started process is the daemon itself, so killing it in Dispose ends
        // the bus. The daemon chooses its socket name inside the folder, so the address is known
        // only from what it prints on standard output.
        daemon = Process.Start(new ProcessStartInfo("dbus-daemon", $"--config-file={config} --nofork --nopidfile --print-address=1")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("dbus-daemon did not start");
        Address = daemon.StandardOutput.ReadLine()?.Trim() ?? throw new InvalidOperationException("dbus-daemon printed no address");
    }

    /// <summary>Whether dbus-daemon is installed here (.ci/run installs it).</summary>
    public static bool IsAvailable => File.Exists("/usr/bin/dbus-daemon") || File.Exists("/bin/dbus-daemon");

    public string Address { get; }

    public void Dispose()
    {
        try
        {
            daemon.Kill();
            daemon.WaitForExit(2000);
        }
        catch (InvalidOperationException)
        {
        }

        // The folder goes last, after the daemon using its socket has been told to end.
        daemon.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
