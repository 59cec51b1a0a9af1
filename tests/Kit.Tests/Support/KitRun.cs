using Dohyo.Engine;

namespace VeskoKit.Tests.Support;

/// <summary>A headless run of kit content whose log is captured from before the start-up.</summary>
public sealed class KitRun : IDisposable
{
    /// <summary>How every line of the kit's debug log begins.</summary>
    public const string Banner = "<color=#ff313f><b>Vesko Kit</b></color> - <color=white><b>";

    private readonly LogCapture capture;

    public KitRun(HeadlessHost host)
    {
        Host = host;
        capture = host.Runtime.Log.BeginCapture();
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public string SceneName => Runtime.Scenes.ActiveSceneName;

    /// <summary>Every line written to the platform log so far.</summary>
    public IReadOnlyList<LogEntry> Log => capture.Entries;

    /// <summary>The lines of the kit's debug log so far, marks included.</summary>
    public IReadOnlyList<string> KitLines => capture.Messages.Where(m => m.StartsWith(Banner, StringComparison.Ordinal)).ToList();

    /// <summary>The line the kit's debug log prints for a message.</summary>
    public static string Line(string logger, string message, VeskoDebugger.LogType type) => type switch
    {
        VeskoDebugger.LogType.Error => $"{Banner}{logger}</b></color> - <color=red>{message}</color>",
        VeskoDebugger.LogType.Warning => $"{Banner}{logger}</b></color> - <color=yellow>{message}</color>",
        _ => $"{Banner}{logger}</b></color> - {message}",
    };

    public KitRun Start()
    {
        Host.Start();
        return this;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs frames until the active scene has this name.</summary>
    public void RunUntilScene(string name, int maxFrames = 120) =>
        Host.RunUntil(() => SceneName == name && !Runtime.Scenes.IsLoadPending, maxFrames, $"scene {name} (now {SceneName})");

    public void Dispose()
    {
        capture.Dispose();
        Host.Dispose();
    }
}
