using System.Diagnostics;

namespace Dohyo.Engine.Desktop.Bench;

/// <summary>
/// Sends real X events to a window from a thread of its own: the pointer wanders over the window and keys
/// the game does not act on (Tab, Backspace, F1, F2 and P) are tapped, so the host's input poll has edges and
/// moves to read; never F12, which saves a screenshot. The thread's own allocations do not count against the
/// window's thread.
/// </summary>
internal sealed class XInputDriver : IDisposable
{
    private static readonly string[] keys = { "Tab", "BackSpace", "F1", "F2", "P" };

    private readonly string title;
    private readonly Thread thread;
    private volatile bool stopping;
    private int eventsSent;

    private XInputDriver(string title)
    {
        this.title = title;
        thread = new Thread(Drive) { IsBackground = true, Name = "X input" };
        thread.Start();
    }

    public int EventsSent => eventsSent;

    /// <summary>Starts sending events to the window titled <paramref name="title"/>, or returns null without xdotool.</summary>
    public static XInputDriver? StartIfAvailable(string title)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        var found = path.Split(':', StringSplitOptions.RemoveEmptyEntries).Any(folder => File.Exists(Path.Combine(folder, "xdotool")));
        return found ? new XInputDriver(title) : null;
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join();
    }

    private static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output;
    }

    private void Drive()
    {
        string window;
        do
        {
            if (stopping)
            {
                return;
            }

            Thread.Sleep(200);
            window = Run("search", "--name", title).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? string.Empty;
        }
        while (window.Length == 0);

        Run("windowfocus", "--sync", window);
        var step = 0;
        while (!stopping)
        {
            var x = 60 + (step * 37 % 400);
            var y = 200 + (step * 53 % 500);
            Run("mousemove", "--window", window, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Run("key", keys[step % keys.Length]);
            Interlocked.Add(ref eventsSent, 2);
            step++;
            Thread.Sleep(30);
        }
    }
}
