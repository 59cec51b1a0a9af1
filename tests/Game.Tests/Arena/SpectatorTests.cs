/*
 * Pushes an enemy into a row of seated spectators beyond the arena's edge and checks what becomes
 * of the ones who are hit: they end up disabled, limp and frozen in their pose.
 */
using System.Globalization;
using System.Numerics;
using DohyoDash.Game.Tests.Support;
using static DohyoDash.Game.Tests.Support.ArenaPlay;

namespace DohyoDash.Game.Tests.Arena;

public sealed class SpectatorTests
{
    [Fact]
    public void ASpectatorHitByAThrownBodyFallsAndStopsChangingPose()
    {
        // A row of seated spectators beyond the arena's far edge, in the line the last enemy is thrown along.
        var row = Enumerable.Range(0, 10).Select(i => $$"""
            { "template": "Templates/Hall/Spectator", "name": "Fan {{i}}", "position": [0, -0.9, {{(4.2f + (i * 0.7f)).ToString(CultureInfo.InvariantCulture)}}], "rotation": [0, 180, 0] }
            """);
        using var arena = new ArenaPlay((3, 5, new[] { Player(Cell(3, 5, 1, 0)), Enemy("Thrown", Cell(3, 5, 1, 4)) }.Concat(row).ToArray()));
        using var level = arena.Start();

        level.Move('U');
        level.Host.StepSeconds(2f);

        var fallen = level.Runtime.FindAll<Spectator>(includeInactive: true).Where(s => !s.Enabled).ToList();
        Assert.NotEmpty(fallen);
        Assert.All(fallen, fan =>
        {
            // A fallen fan hands over to physics: its own collider is off and its one ragdoll body
            // is no longer kinematic.
            Assert.False(fan.myCol!.Enabled);
            Assert.False(fan.ragdoll!.ragDollRBs.Single().IsKinematic);
        });

        // ToList stores the indices now; a deferred query would be read after the wait and compare
        // the later poses with themselves.
        var poses = fallen.Select(f => f.sitIndex).ToList();
        level.Host.StepSeconds(3.5f);
        Assert.Equal(poses, fallen.Select(f => f.sitIndex));
    }
}
