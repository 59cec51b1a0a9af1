using System.Numerics;
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;
using VeskoKit;
using VUrivurivu;

namespace DohyoDash.Game.Tests.Level;

public sealed class WinScreenPopInTests
{
    [Fact]
    public void TheStarsAndButtonsPopInOneAfterAnotherAndEndAtTheirOwnScale()
    {
        using var level = new ShippedLevel(1);
        var pop = level.Runtime.FindFirst<WinScreenPopIn>()!;
        var targets = pop.popTargets;
        var rest = targets.Select(t => t.LocalScale).ToArray();

        ProgressManager.CompleteCurrentLevel();
        Assert.All(targets, (t, i) => Assert.Equal(rest[i] * pop.fromScale, t.LocalScale));

        // Half way between the first pop's start and the last one's, the first has grown and the last has not.
        level.Host.StepSeconds(pop.firstDelay + (pop.stagger * 2f) + 0.05f);
        Assert.True(targets[0].LocalScale.X > rest[0].X * 0.9f);
        Assert.Equal(rest[^1] * pop.fromScale, targets[^1].LocalScale);

        level.Host.StepSeconds(pop.firstDelay + (pop.stagger * targets.Count) + pop.popDuration);
        Assert.All(targets, (t, i) => Assert.Equal(rest[i], t.LocalScale));
    }

    [Fact]
    public void OnANotchedScreenTheHudAndTheWinScreenStayInTheSafeArea()
    {
        var data = Path.Combine(Path.GetTempPath(), "dohyo-notch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using var host = new HeadlessHost(FighterStage.ShippedContent, new[] { typeof(LevelManager).Assembly, typeof(ProgressManager).Assembly }, data);
            host.Runtime.SimulateNotch(0.05f, 0.03f);
            LevelStaging.StartAtLevel(host.Runtime, 1);
            host.Start();
            host.RunUntil(() => host.Runtime.FindFirst<SafeAreaManager>() != null, 300, "a level with its HUD");
            host.Step(2);

            var manager = host.Runtime.FindFirst<SafeAreaManager>()!;
            Assert.Equal(2, manager.safeAreaTransforms.Length);
            foreach (var root in manager.safeAreaTransforms)
            {
                Assert.Equal(0.03f, root.anchorMin.Y, 2);
                Assert.Equal(0.95f, root.anchorMax.Y, 2);
            }

            // The levels bar hangs from the top of the safe area, below the notch.
            var bar = host.Runtime.FindObject("Levels Bar")!.GetComponent<UIRect>()!;
            Assert.True(bar.WorldBounds.Max.Y <= host.Runtime.Screen.Height * 0.95f + 0.5f);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
