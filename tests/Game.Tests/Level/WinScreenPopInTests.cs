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
        // Noted before the completion, which shrinks the targets at once; read later, these would
        // no longer be the resting scales.
        var rest = targets.Select(t => t.LocalScale).ToArray();

        ProgressManager.CompleteCurrentLevel();
        Assert.All(targets, (t, i) => Assert.Equal(rest[i] * pop.fromScale, t.LocalScale));

        // Half way between the first pop's start and the last one's, the first has grown and the last has not.
        level.Host.StepSeconds(pop.firstDelay + (pop.stagger * 2f) + 0.05f);
        Assert.True(targets[0].LocalScale.X > rest[0].X * 0.9f);
        Assert.Equal(rest[^1] * pop.fromScale, targets[^1].LocalScale);

        // This wait comes on top of the one above, so even the last target, which starts latest,
        // has had its full pop.
        level.Host.StepSeconds(pop.firstDelay + (pop.stagger * targets.Count) + pop.popDuration);
        Assert.All(targets, (t, i) => Assert.Equal(rest[i], t.LocalScale));
    }

    /// <summary>
    /// The win screen's buttons read as one group centred on the card: Next, the main call, on its own row and
    /// the largest; the map and replay buttons share the row below, which is exactly as wide as Next, without
    /// overlapping; every hit area at least as large as the buttons have had. On a plain and on a tall,
    /// notched screen.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0f)]
    [InlineData(540, 1170, 0.05f, 0.03f)]
    public void TheWinScreensButtonsAreOneGroupCentredOnTheCardWithNextOnTop(int width, int height, float notch, float homeBar) =>
        OnAScreen(2, width, height, notch, homeBar, host =>
        {
            ProgressManager.CompleteCurrentLevel();
            var screen = host.Runtime.FindFirst<LevelWinScreen_Game>()!;
            host.RunUntil(() => screen.myUIEG!.State == ShowHideState.Shown, 300, "the win screen");
            host.StepSeconds(3f);

            Rect Bounds(string name) => host.Runtime.FindObject("Win Screen")!.Transform.Find("Card/" + name)!.SceneObject.GetComponent<UIRect>()!.WorldBounds;
            var card = Bounds("Body");
            var next = Bounds("Next Button");
            var replay = Bounds("Replay Button");
            var map = Bounds("Map Button");
            var group = Rect.FromMinMax(Vector2.Min(next.Min, Vector2.Min(replay.Min, map.Min)), Vector2.Max(next.Max, Vector2.Max(replay.Max, map.Max)));

            Assert.Equal(card.Center.X, group.Center.X, 1f);
            Assert.Equal(next.XMin, map.XMin, 1f);
            Assert.Equal(next.XMax, replay.XMax, 1f);
            Assert.True(map.XMax < replay.XMin, "the map and replay buttons do not overlap");
            Assert.True(next.YMin > Math.Max(replay.YMax, map.YMax), "Next stands above the row");
            Assert.True(next.Width * next.Height > replay.Width * replay.Height, "Next is the largest");

            // In card units (the card is 880 wide): Next 640 x 180, replay 440 x 130, map 130 x 130 at least.
            var unit = card.Width / 880f;
            Assert.True(next.Width >= (640f * unit) - 0.5f && next.Height >= (180f * unit) - 0.5f, $"Next {next}");
            Assert.True(replay.Width >= (440f * unit) - 0.5f && replay.Height >= (130f * unit) - 0.5f, $"replay {replay}");
            Assert.True(map.Width >= (130f * unit) - 0.5f && map.Height >= (130f * unit) - 0.5f, $"map {map}");
        });

    [Fact]
    public void OnANotchedScreenTheHudAndTheWinScreenStayInTheSafeArea() =>
        OnAScreen(1, 540, 960, 0.05f, 0.03f, host =>
        {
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
        });

    /// <summary>Runs a shipped level on a screen of this size, with the notch and home bar simulated (fractions of
    /// its height), until its HUD stands, then looks at it; the data folder goes afterwards.</summary>
    private static void OnAScreen(int level, int width, int height, float notch, float homeBar, Action<HeadlessHost> look)
    {
        var data = Path.Combine(Path.GetTempPath(), "dohyo-screen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        try
        {
            using var host = new HeadlessHost(FighterStage.ShippedContent, new[] { typeof(LevelManager).Assembly, typeof(ProgressManager).Assembly }, data, screenWidth: width, screenHeight: height);
            host.Runtime.SimulateNotch(notch, homeBar);
            LevelStaging.StartAtLevel(host.Runtime, level);
            host.Start();
            host.RunUntil(() => host.Runtime.FindFirst<SafeAreaManager>() != null, 300, "a level with its HUD");
            host.Step(2);
            look(host);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
