using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dohyo.Engine;
using VeskoKit;

namespace DohyoDash.Game.Tests.Support;

/// <summary>
/// Writes down what happens in a level, frame by frame: the tiles the fighters' moves end on, pushes,
/// deaths and the level's end or replay, and every <see cref="SampleFrames"/> frames where each body is, to
/// the centimetre: the fighters, the saws and the shuttling blocks, and the bones of every living fighter's
/// ragdoll while the animation moves them. Two runs of the same inputs must write the same lines.
/// </summary>
/// <remarks>
/// A dead fighter's ragdoll is left out: where it tumbles to is not the same to the centimetre from one
/// process to the next, though it is within one.
/// </remarks>
public sealed class GameEventLog
{
    /// <summary>Frames between two records of the bodies' positions.</summary>
    public const int SampleFrames = 10;

    private readonly ShippedLevel level;
    private readonly StringBuilder lines = new();

    public GameEventLog(ShippedLevel level)
    {
        this.level = level;
        var player = level.Player;
        player.OnDashFinished.AddListener(() => Write("player at " + TileOf(player)));
        player.playerAttacker!.OnPushed.AddListener(() => Write("push"));
        foreach (var enemy in level.Runtime.FindAll<EnemyMotor>())
        {
            var motor = enemy;
            motor.OnDashFinished.AddListener(() => Write($"{motor.Name} at {TileOf(motor)}"));
            motor.OnActionStarted.AddListener(() => Write($"{motor.Name} acts"));
        }

        foreach (var healthy in level.Runtime.FindAll<Healthy>())
        {
            healthy.onDied.AddListener(dead => Write($"{dead.Name} dies"));
        }

        level.Manager.OnLevelEnded.AddListener(() => Write("level ended"));
        ProgressManager.OnLevelReplayed.AddListener(() => Write("replay"));
        ProgressManager.OnLevelCompleted.AddListener(() => Write("completed"));
        new SceneObject("Body Sampler").AddComponent<BodySampler>().Log = this;
    }

    public string Text => lines.ToString();

    /// <summary>The SHA-256 of the lines, in hexadecimal.</summary>
    public string Hash => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Text)));

    private static string TileOf(ZivuMotorBase motor) => motor.currentTile?.GetIndexInGrid().ToString(CultureInfo.InvariantCulture) ?? "none";

    private static string Rounded(float value) => (MathF.Round(value, 2) + 0f).ToString("0.00", CultureInfo.InvariantCulture);

    private void WriteBodies()
    {
        var line = new StringBuilder("bodies");
        var runtime = level.Runtime;
        var moving = runtime.FindAll<ZivuMotorBase>().Select(c => c.SceneObject)
            .Concat(runtime.FindAll<SawMotor>().Select(c => c.SceneObject))
            .Concat(runtime.FindAll<MovableObstacle>().Select(c => c.SceneObject))
            .Concat(runtime.FindAll<RigidBody>().Where(b => b.IsKinematic && b.GetComponentInParent<Healthy>() is not { IsDead: true }).Select(b => b.SceneObject));
        foreach (var body in moving)
        {
            var at = body.Transform.Position;
            line.Append(' ').Append(body.Name).Append(" (").Append(Rounded(at.X)).Append(", ")
                .Append(Rounded(at.Y)).Append(", ").Append(Rounded(at.Z)).Append(')');
        }

        Write(line.ToString());
    }

    private void Write(string what) => lines.Append(level.Runtime.Time.FrameCount.ToString(CultureInfo.InvariantCulture)).Append(": ").Append(what).Append('\n');

    /// <summary>Has the log write the bodies' positions after the updates of every <see cref="SampleFrames"/>th frame.</summary>
    private sealed class BodySampler : Component
    {
        public GameEventLog? Log { get; set; }

        protected override void OnAfterUpdates()
        {
            if (Log != null && Runtime.Time.FrameCount % SampleFrames == 0)
            {
                Log.WriteBodies();
            }
        }
    }
}
