/*
 * Plays the shipped first level and checks that input given around a pause never turns into a
 * dash, and that closing the menu leaves another hold on the player's control in place. The test
 * framework builds a new instance for each test, so each one starts on a fresh level, which
 * Dispose ends.
 */
using System.Numerics;
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;

namespace DohyoDash.Game.Tests.Level;

/// <summary>The pause menu over the shipped first level, with the real fighters.</summary>
public sealed class PauseMenuPlayTests : IDisposable
{
    private readonly ShippedLevel level = new(1);

    public void Dispose() => level.Dispose();

    private PauseMenu Menu => PauseMenu.Instance!;

    [Fact]
    public void KeysThatWorkTheMenuQueueNoDashForWhenTheGameGoesOn()
    {
        var start = level.Player.Transform.Position;
        level.Host.TapKey(Key.Escape);
        Assert.False(level.Swiper.Enabled);

        level.Host.TapKey(Key.Down);
        level.Host.TapKey(Key.W);
        level.Host.TapKey(Key.Right);
        level.Host.TapKey(Key.Escape);
        // A dash queued by the keys above would run once the menu is closed, so a second of play
        // passes before the position is compared.
        level.Host.StepSeconds(1f);

        Assert.True(level.Swiper.Enabled);
        Assert.False(level.Player.IsMoving);
        Assert.Equal(start, level.Player.Transform.Position);

        // Back in play, the keys dash again.
        level.Move('U', byKey: true);
        Assert.NotEqual(start, level.Player.Transform.Position);
    }

    [Fact]
    public void ASwipeHeldWhenTheMenuOpensIsDropped()
    {
        var start = level.Player.Transform.Position;
        var from = new Vector2(270, 560);
        level.Host.PressPointer(from.X, from.Y);
        level.Host.Step();
        // The pointer has travelled 120 pixels but is still down when Escape opens the menu, so
        // its release falls inside the pause.
        level.Host.MovePointer(from.X, from.Y - 120);
        level.Host.Step(3);

        level.Host.TapKey(Key.Escape);
        level.Host.ReleasePointer(from.X, from.Y - 120);
        level.Host.Step();
        level.Host.TapKey(Key.Escape);
        level.Host.StepSeconds(1f);

        Assert.False(Menu.IsOpen);
        Assert.False(level.Player.IsMoving);
        Assert.Equal(start, level.Player.Transform.Position);
    }

    [Fact]
    public void AControlSwitchedOffBeforeThePauseStaysOffAfterIt()
    {
        // An opponent's turn holds the player's control; the menu must not hand it back early.
        level.Player.Control.Hold(ControlHold.EnemyTurn);

        Menu.Open();
        Menu.Close();

        Assert.False(level.Swiper.Enabled);
    }
}
