using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using VeskoKit;

namespace DohyoDash.Game.Tests.Play;

/// <summary>
/// Writes down what happens in a level, frame by frame: the tiles the fighters' moves end on, pushes,
/// deaths and the level's end or replay. Two runs of the same inputs must write the same lines.
/// </summary>
public sealed class GameEventLog
{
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
    }

    public string Text => lines.ToString();

    /// <summary>The SHA-256 of the lines, in hexadecimal.</summary>
    public string Hash => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Text)));

    private static string TileOf(ZivuMotorBase motor) => motor.currentTile?.GetIndexInGrid().ToString(CultureInfo.InvariantCulture) ?? "none";

    private void Write(string what) => lines.Append(level.Runtime.Time.FrameCount.ToString(CultureInfo.InvariantCulture)).Append(": ").Append(what).Append('\n');
}
