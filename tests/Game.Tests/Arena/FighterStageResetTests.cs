/*
 * Checks what carries over between runs when only the game's assembly is named: first that the
 * type registry reaches the toolkit through it, then that a level with sound leaves nothing behind
 * for a later stage without it.
 */
using System.Numerics;
using Dohyo.Engine.Content;
using DohyoDash.Game.Tests.Support;
using VeskoKit;

namespace DohyoDash.Game.Tests.Arena;

/// <summary>A run given only the game's assembly still starts with the toolkit's statics reset.</summary>
public sealed class FighterStageResetTests
{
    [Fact]
    public void TheToolkitIsReachedThroughTheGame()
    {
        var registry = new TypeRegistry(new[] { typeof(ZivuAnimatorBase).Assembly });

        Assert.Contains(typeof(SFXPlayer).Assembly, registry.ReachableAssemblies);
        // Being reachable but not listed shows that the toolkit was found by following references,
        // not by being handed over.
        Assert.DoesNotContain(typeof(SFXPlayer).Assembly, registry.Assemblies);
    }

    [Fact]
    public void APunchOnAStageWithoutSoundAfterARunWithSoundPlaysNothing()
    {
        // The earlier run switches the sound-effect player on.
        using (var hud = new LevelHud(pauseMenu: true))
        {
            // This run is disposed before the stage below exists, so only static state could pass
            // between them.
            hud.Host.Step();
        }

        using var stage = new FighterStage(FighterStage.Fighter("Player", "Fighter", Vector3.Zero));
        var facade = stage.Object("Fighter").GetComponent<ZivuAnimatorBase>()!;
        facade.OnPunchPoseStart();
        stage.Host.StepSeconds(0.5f);
        facade.OnPunch();
        stage.Host.StepSeconds(0.7f);

        Assert.Empty(stage.MessagesBesidesSound);
    }
}
