/*
 * Checks which shakes and flashes CameraFeel asks of GlobalCamMan, and that a camera gets its
 * flash overlay. Each test starts from Level(), which writes each request into a list as text, and
 * then invokes the events of the player, the attacker or the level manager by hand instead of
 * playing moves. GlobalCamMan is reached statically, so Level() initializes it before it adds the
 * listeners.
 */
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;
using VUrivurivu;

namespace DohyoDash.Game.Tests.Level;

public sealed class CameraFeelTests
{
    // The level as shipped, with the camera feel dropped in as the framed levels carry it (once).
    private static (ShippedLevel Level, List<string> Requests) Level()
    {
        var level = new ShippedLevel(1);
        var requests = new List<string>();
        GlobalCamMan.Initialize();
        GlobalCamMan.OnShake!.AddListener((power, duration) => requests.Add($"shake {power} {duration}"));
        GlobalCamMan.OnFlash!.AddListener(data => requests.Add($"flash {data.Power}"));
        // Cloned only when the level has none: the obstacle test compares the whole list of
        // requests, so one too many fails it.
        if (level.Runtime.FindFirst<CameraFeel>() == null)
        {
            level.Runtime.Clone(level.Runtime.Assets.Load<SceneObject>("Templates/Level/CameraFeel")!);
        }

        return (level, requests);
    }

    private static Tile TileHolding<T>(ShippedLevel level)
        where T : Component, new()
    {
        // Takes a free tile so that the level's own objects stay where they are; First throws if
        // there is none.
        var tile = level.Runtime.FindAll<Tile>().First(t => t.GetAttachedObj() == null);
        var holder = new SceneObject("Holder");
        var grid = holder.AddComponent<GridObject>();
        holder.AddComponent<T>();
        tile.SetAttachedObj(grid);
        return tile;
    }

    [Fact]
    public void AStopAgainstAnObstacleShakesALittleAndAPushShakesMore()
    {
        var (level, requests) = Level();
        using var _ = level;
        var feel = level.Runtime.FindFirst<CameraFeel>()!;

        level.Player.OnStoppedAgainst.Invoke(TileHolding<Obstacle>(level));
        // Neither a non-obstacle nor null may add a request, so the list goes straight from the
        // block shake to the push shake.
        level.Player.OnStoppedAgainst.Invoke(TileHolding<TasklessMarker>(level));
        level.Player.OnStoppedAgainst.Invoke(null);
        level.Runtime.FindFirst<PlayerAttacker>()!.OnPushed.Invoke();

        Assert.Equal(new[] { $"shake {feel.blockShakePower} {feel.blockShakeDuration}", $"shake {feel.pushShakePower} {feel.pushShakeDuration}" }, requests);
        Assert.True(feel.pushShakePower > feel.blockShakePower);
    }

    [Fact]
    public void TheLastFallFlashesSoftlyAndTheCameraGetsTheOverlay()
    {
        var (level, requests) = Level();
        using var _ = level;
        var cameraObject = new SceneObject("Framing Camera");
        cameraObject.AddComponent<VirtualCamera>().priority = 0;
        var camera = cameraObject.AddComponent<ZCamera>();
        // Cloned once more, now that the camera exists; the CameraFeel from Level() was there
        // before it.
        level.Runtime.Clone(level.Runtime.Assets.Load<SceneObject>("Templates/Level/CameraFeel")!);

        level.Manager.OnLevelEnded.Invoke();
        level.Host.Step(3);

        Assert.Contains(requests, r => r.StartsWith("flash", StringComparison.Ordinal));
        Assert.NotNull(camera.flasher);
        Assert.True(camera.flasher!.SceneObject.ActiveSelf);
        // The overlay must be visible yet see-through: an alpha above 0 and no more than 0.6.
        Assert.InRange(camera.flasher.color.A, 0.01f, 0.6f);
    }
}

/// <summary>Something standing on a tile that is not an obstacle.</summary>
public sealed class TasklessMarker : Component
{
}
