using System.Numerics;
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;
using VAzezuzGameKit;
using VeskoKit;

namespace DohyoDash.Game.Tests.Level;

/// <summary>How the path tutorial's hand and markers are drawn for a bought hint: the hand's ink line, and markers at their own size hint after hint.</summary>
public sealed class PathTutorialTests
{
    /// <summary>Buys a hint (with coins enough for many) and waits for its hand to show.</summary>
    private static (PuzzleAssist Assist, PathTutorial Path) BuyHint(ShippedLevel level)
    {
        level.Host.RunUntil(() => level.Runtime.FindFirst<PuzzleAssist>() is { map: not null }, 120, "the level's puzzle to be mapped");
        var assist = level.Runtime.FindFirst<PuzzleAssist>()!;
        ConsumablesManager.Instance!.SetConsumableUnits(CoinReward.CoinsID, 1000, hidden: false);
        level.WaitUntilReady();
        assist.ShowHint();
        var path = level.Runtime.FindObject("Hint Path")!.GetComponent<PathTutorial>()!;
        level.Host.RunUntil(() => path.IsShowing, 60, "the hint's hand to show");
        return (assist, path);
    }

    [Fact]
    public void EveryHintLaysItsMarkersAtTheirOwnSize()
    {
        using var level = new ShippedLevel(12);
        var markerScale = level.Runtime.FindFirst<PathHintPlacer>(includeInactive: true)!.markerTemplate!.Transform.LocalScale;

        // The first hint brings the hint's path in; the next ones lay new markers through it, growing them in.
        for (var hint = 1; hint <= 3; hint++)
        {
            var (assist, path) = BuyHint(level);
            level.Host.Step(60);

            Assert.NotEmpty(path.waypoints);
            Assert.All(path.waypoints, marker => Assert.Equal(markerScale, marker.LocalScale));
            level.Move(SolvedLevelsTests.Letters(new[] { assist.LastHint!.Value })[0]);
        }
    }

    [Fact]
    public void TheHintsHandIsInkedOnceAroundEachOfItsParts()
    {
        using var level = new ShippedLevel(12);
        var (_, path) = BuyHint(level);

        // The hint's path is a copy of the level's own tutorial: a copied line is reused, never doubled.
        var outlines = path.handImgTransform!.SceneObject.GetComponentsInChildren<InkOutline>();
        Assert.Equal(3, outlines.Count);
        foreach (var outline in outlines)
        {
            var lines = outline.Transform.Children.Where(c => c.SceneObject.Name == InkOutline.LineName).ToList();
            var line = Assert.Single(lines).SceneObject.GetComponent<MeshRenderer>()!;
            var body = outline.SceneObject.GetComponent<MeshRenderer>()!;
            Assert.True(line.SceneObject.ActiveInHierarchy);
            Assert.Same(InkOutline.InsideOut(body.shape, MeshDetail.High), line.GetMesh(MeshDetail.High));

            // Wider than the part by the line's width on every side, along each axis of the stretched shape.
            var (min, max) = BuiltInMeshes.Get(body.shape).GetBounds();
            var partSize = (max - min) * outline.Transform.LossyScale;
            var lineSize = (max - min) * line.Transform.LossyScale;
            var margin = (lineSize - partSize) / 2f;
            Assert.True(Vector3.Distance(margin, new Vector3(outline.width)) < 1e-4f, $"{outline.SceneObject.Name}: line {margin} beyond the part");
        }
    }
}
