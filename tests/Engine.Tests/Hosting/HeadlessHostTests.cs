/*
 * Drives a whole run without a window and checks input, timing, storage and the log file.
 * PointerFollower turns pointer input and time into log lines and movement, and the constructor
 * puts one in the Main scene. Tests queue input on the host, call Step so that the component sees
 * it, then read the input state or the captured log. RunScript plays a fixed sequence and reduces
 * its log to a hash, which two runs must share.
 */
using System.Security.Cryptography;
using System.Text;
using Dohyo.Engine;
using Dohyo.Engine.Tests.Support;

namespace Dohyo.Engine.Tests.Hosting;

/// <summary>Moves itself with the pointer and logs what it sees; a small stand-in for gameplay.</summary>
public sealed class PointerFollower : Component
{
    private int presses;

    protected override void OnEveryFrame()
    {
        var input = Runtime.Input;
        if (input.PointerPressed)
        {
            presses++;
            Runtime.Log.Info($"press {presses} at {input.PointerPosition} t={Runtime.Time.Time:0.000}");
            // The report comes a quarter of a second later, so a script has to step further frames
            // to see it.
            CallLater(Report, 0.25f);
        }

        if (input.PointerHeld)
        {
            // Pointer x and y become world x and z at a hundredth of their size: (300, 700) gives
            // (3, 0, 7).
            Transform.Position = new System.Numerics.Vector3(input.PointerPosition.X / 100f, 0, input.PointerPosition.Y / 100f);
        }

        // Tested on its own and not as an alternative to the press, since one frame can hold both.
        // It comes after the move, so the logged position is the current one.
        if (input.PointerReleased)
        {
            Runtime.Log.Info($"release at {Transform.Position} frame={Runtime.Time.FrameCount}");
        }
    }

    protected override void OnPhysicsStep()
    {
        // Logs at every 25th physics step, which puts the position into the log without a line per
        // step.
        if (Runtime.Time.PhysicsStepCount % 25 == 0)
        {
            Runtime.Log.Info($"step {Runtime.Time.PhysicsStepCount} pos={Transform.Position}");
        }
    }

    public void Report() => Runtime.Log.Info($"report at {Runtime.Time.Time:0.000}");
}

public sealed class HeadlessHostTests : IDisposable
{
    private readonly TempContent content = new();

    public HeadlessHostTests()
    {
        content.Scene("Main", """[ { "name": "Follower", "components": [ { "type": "PointerFollower" } ] } ]""");
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void TheSameScriptGivesTheSameLog()
    {
        // Each call starts a new host on the same content, so anything that varied between runs,
        // such as real time, would change the hash.
        Assert.Equal(RunScript(), RunScript());
    }

    [Fact]
    public void RunUntilFailsWithWhatItWaitedFor()
    {
        using var host = content.Start();

        // The condition is never true, so the limit of 10 frames ends the wait. The message must
        // carry both the limit and the description.
        var error = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, 10, "the moon to rise"));

        Assert.Contains("10 frames", error.Message);
        Assert.Contains("the moon to rise", error.Message);
    }

    [Fact]
    public void AQuickClickWithinOneFrameIsStillSeen()
    {
        using var host = content.Start();
        using var capture = host.Runtime.Log.BeginCapture();

        // Press and release are both queued before a single step, so the frame has to report the
        // two edges together.
        host.PressPointer(100, 200);
        host.ReleasePointer(100, 200);
        host.Step();

        Assert.Contains(capture.Messages, m => m.StartsWith("press 1"));
        Assert.Contains(capture.Messages, m => m.StartsWith("release"));
    }

    [Fact]
    public void KeysHaveEdgesAndAHeldState()
    {
        using var host = content.Start();
        var input = host.Runtime.Input;

        // The press edge lasts one frame while the held state goes on until the release: after the
        // first step both are true, after the second just IsKeyDown.
        host.PressKey(Key.R);
        host.Step();
        Assert.True(input.WasKeyPressed(Key.R) && input.IsKeyDown(Key.R));
        host.Step();
        Assert.False(input.WasKeyPressed(Key.R));
        Assert.True(input.IsKeyDown(Key.R));
        host.ReleaseKey(Key.R);
        host.Step();
        Assert.True(input.WasKeyReleased(Key.R));
        Assert.False(input.IsKeyDown(Key.R));
    }

    [Fact]
    public void TheStoreOfADataFolderSurvivesANewRun()
    {
        var data = Path.Combine(content.Root, "data");
        // The first run must be closed before the second opens the same folder, hence the block.
        using (var first = content.Start(dataDirectory: data))
        {
            first.Runtime.Store.SetInt("level", 7);
        }

        using var second = content.Start(dataDirectory: data);
        Assert.Equal(7, second.Runtime.Store.GetInt("level"));
        Assert.True(File.Exists(Path.Combine(data, RuntimeOptions.DefaultLogFileName)));
    }

    [Fact]
    public void TheLogFileTakesTheNameTheProgramGives()
    {
        var data = Path.Combine(content.Root, "named");
        using (var host = new HeadlessHost(content.Root, dataDirectory: data, logFileName: "sumo.log"))
        {
            host.Runtime.Log.Info("hello");
        }

        Assert.Equal(["sumo.log"], Directory.GetFiles(data, "*.log").Select(Path.GetFileName));
    }

    /// <summary>
    /// Covers an empty name, a blank one, a subfolder, a parent folder and an absolute path.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData("logs/game.log")]
    [InlineData("../game.log")]
    [InlineData("/tmp/game.log")]
    public void ALogFileNameThatIsNotABareNameIsRefused(string name)
    {
        Assert.Throws<ArgumentException>(() => new HeadlessHost(content.Root, logFileName: name));
    }

    private string RunScript()
    {
        using var host = content.Start();
        var lines = new StringBuilder();
        // Listening begins after the start, so lines logged while starting are not part of the
        // hash.
        host.Runtime.Log.Written += entry => lines.AppendLine(entry.Message);
        host.Step(5);
        host.Drag(new System.Numerics.Vector2(100, 100), new System.Numerics.Vector2(300, 700), 20);
        host.SetFocus(false);
        host.Step(30);
        host.SetFocus(true);
        host.Click(50, 50);
        host.Step(60);
        // Two runs that logged nothing would also have equal hashes, so this makes sure the
        // delayed report was reached.
        Assert.Contains("report", lines.ToString());
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(lines.ToString())));
    }
}
