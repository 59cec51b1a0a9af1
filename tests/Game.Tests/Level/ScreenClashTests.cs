/*
 * Brings a level to a chosen moment, tries to open or show a panel there, and checks both the
 * panel and who holds the controls. Most tests lay out their own small arena, so one swipe up from
 * the start cell decides the outcome; the boss duel and the first lesson use ready-made levels.
 * Time moves only when a test steps the host, so each check looks at a known frame. The dressing
 * room tests also read the swiper or the room's button, since a closed room alone does not prove
 * that control is right.
 */
using System.Numerics;
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;
using VAzezuzGameKit;
using static DohyoDash.Game.Tests.Support.ArenaPlay;

namespace DohyoDash.Game.Tests.Level;

/// <summary>Panels that must not open, or show, over moments they would spoil.</summary>
public sealed class ScreenClashTests
{
    /// <summary>
    /// The size here must match the (5, 7, ...) of the layouts, or objects land off their cells.
    /// C(2, 0) is (0, 0, -3), the middle of the nearest row.
    /// </summary>
    private static Vector3 C(int x, int z) => Cell(5, 7, x, z);

    [Fact]
    public void TheDressingRoomOpensWhileThePlayerMaySwipeAndHoldsHisControlUntilItCloses()
    {
        // "Far" stands outside the player's column, so the level still has a living enemy after
        // "Last" dies.
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0)), Enemy("Last", C(2, 4)), Enemy("Far", C(0, 6)) }));
        using var level = arena.Start();
        level.WaitUntilReady();
        var room = level.Runtime.FindFirst<DressingRoom>()!;
        var button = level.Get<Button>("Dressing Button");
        Assert.True(room.MayOpen);
        Assert.True(button.interactable);

        button.Press();
        level.Host.Step(20);
        Assert.True(room.IsOpen);
        Assert.False(level.Swiper.Enabled);

        // A key pressed behind the open room does not dash the wrestler.
        var standing = level.Player.Transform.Position;
        level.Host.TapKey(Key.Up);
        level.Host.Step(30);
        Assert.Equal(standing, level.Player.Transform.Position);

        room.Close();
        level.Host.Step(20);
        Assert.False(room.IsOpen);
        Assert.True(level.Swiper.Enabled);
        // The same direction that did nothing behind the room now reaches "Last", four cells up
        // the column, which proves control came back in play and not just as a flag.
        level.Move('U');
        Assert.True(level.Get<EnemyHealthy>("Last").IsDead);
    }

    [Theory]
    [InlineData("dash")]
    [InlineData("opponent's turn")]
    [InlineData("death")]
    [InlineData("win")]
    public void TheDressingRoomStaysShutWhileThePlayerMayNotSwipe(string moment)
    {
        // Each layout makes the same tap up lead to a different moment. "Tough" has 2 health, to
        // outlive the first hit and take its turn; the win has a single enemy, so its death ends
        // the level; the dash gets six cells to run, leaving frames in which the player is still
        // moving.
        var objects = moment switch
        {
            "opponent's turn" => new[] { Player(C(2, 0)), Enemy("Tough", C(2, 4), maxHealth: 2), Enemy("Far", C(0, 6)) },
            "death" => new[] { Player(C(2, 0)), Killer("Spikes", C(2, 4)), Enemy("Far", C(0, 6)) },
            "win" => new[] { Player(C(2, 0)), Enemy("Last", C(2, 4)) },
            _ => new[] { Player(C(2, 0)), Enemy("Last", C(2, 6)), Enemy("Far", C(0, 6)) },
        };
        using var arena = new ArenaPlay((5, 7, objects));
        using var level = arena.Start();
        level.WaitUntilReady();
        var room = level.Runtime.FindFirst<DressingRoom>()!;
        var button = level.Get<Button>("Dressing Button");

        level.Host.TapKey(Key.Up);
        Func<bool> reached = moment switch
        {
            "opponent's turn" => () => level.Runtime.FindFirst<EnemyMotor>()!.actionInProgress,
            "death" => () => level.Player.GetComponent<PlayerHealthy>()!.IsDead,
            "win" => () => level.Manager.IsLevelEnded(),
            _ => () => level.Player.IsMoving,
        };
        level.Host.RunUntil(reached, 300, "the " + moment);

        Assert.False(room.MayOpen);
        // Both ways in are tried: the button, and a direct call that passes it by. The room itself
        // has to refuse, not only its button.
        button.Press();
        room.Open();
        level.Host.Step(10);

        Assert.False(room.IsOpen);
        // During a dash or the opponent's turn the button may stay visible as long as it cannot be
        // pressed; after a death or a win it must be gone.
        Assert.False(button.SceneObject.ActiveInHierarchy && button.interactable, $"the wardrobe button could be pressed during the {moment}");
        if (moment is "death" or "win")
        {
            Assert.False(button.SceneObject.ActiveInHierarchy, $"the wardrobe button still shows after the {moment}");
        }
    }

    [Fact]
    public void TheDressingRoomStaysShutThroughABossDuelAndTheDuelCanBeWon()
    {
        using var duel = new BossDuel();
        var room = duel.Level.Runtime.FindFirst<DressingRoom>()!;
        duel.KillTheLastEnemy();
        // Asked once straight after the last enemy falls and again when the duel is in play, so
        // the change from one to the other is covered too.
        room.Open();
        duel.WaitForPlay();
        room.Open();
        duel.Host.Step(5);

        Assert.False(room.IsOpen);
        Assert.False(room.openBTN!.SceneObject.ActiveInHierarchy);
        duel.TapEvery(0.8f);
        Assert.True(duel.Manager.bossExecutedDirector!.IsPlaying);
    }

    [Fact]
    public void ADeathWhileTheRoomIsOpenClosesItAndGivesNoControlBack()
    {
        using var arena = new ArenaPlay((5, 7, new[] { Player(C(2, 0)), Enemy("Last", C(2, 4)), Enemy("Far", C(0, 6)) }));
        using var level = arena.Start();
        level.WaitUntilReady();
        var room = level.Runtime.FindFirst<DressingRoom>()!;
        room.Open();
        level.Host.Step(20);
        Assert.True(room.IsOpen);

        level.Player.GetComponent<PlayerHealthy>()!.ReceiveDamage(100f);
        level.Host.Step(20);

        Assert.False(room.IsOpen);
        // Closing the room normally enables the swiper again; a dead player must not get it back
        // that way.
        Assert.False(level.Swiper.Enabled);
    }

    [Fact]
    public void TheReplayHintNeverComesUpBehindTheFirstLessonsGuideBox()
    {
        var data = Path.Combine(Path.GetTempPath(), "dohyo-clash-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var level = new ShippedLevel(1, dataDirectory: data);
            var hud = level.Runtime.FindFirst<GameplayUIManager>()!;
            // Counting the starts catches a hint that came up and went away again, which the state
            // at the end would miss.
            var shown = 0;
            hud.replayHintUIEG!.OnShowStarted.AddListener(() => shown++);
            level.Host.RunUntil(() => GuideBox.Instance?.boxUIE is { IsShown: true }, 300, "the lesson's guide box");

            // Past the hint's first cool-down with the lesson still waiting for the first swipe.
            level.Host.StepSeconds(level.Manager.replayHintStartCoolDown + 2f);

            Assert.True(GuideBox.Instance!.boxUIE!.IsShown);
            Assert.Equal(0, shown);
            Assert.Equal(ShowHideState.Hidden, hud.replayHintUIEG.State);
        }
        finally
        {
            // The level is disposed on leaving the try block, before this runs, so the folder is
            // deleted only after the level is done with it.
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData("dressing room")]
    [InlineData("win screen")]
    public void TheReplayHintGoesDownWhenAPanelComesUpAndStaysDownUnderIt(string panel)
    {
        // Level 2: level 1 has the first-run lesson up.
        var layout = (5, 7, new[] { Player(C(2, 0)), Enemy("Last", C(2, 4)) });
        // The layout is given twice so that there is a level 2 to start.
        using var arena = new ArenaPlay(layout, layout);
        using var level = arena.Start(2);
        level.WaitUntilReady();
        var hud = level.Runtime.FindFirst<GameplayUIManager>()!;
        var hint = hud.replayHintUIEG!;
        hud.ShowReplayHint(60f);
        level.Host.Step(30);
        Assert.True(hint.IsShown);

        if (panel == "dressing room")
        {
            level.Runtime.FindFirst<DressingRoom>()!.Open();
            level.Host.Step(2);
        }
        else
        {
            level.Move('U');
            level.Host.RunUntil(() => level.Runtime.FindFirst<LevelWinScreen_Game>()!.myUIEG is { IsShown: true }, 600, "the win screen");
        }

        Assert.Equal(ShowHideState.Hidden, hint.State);
        // Asking again while the panel is up must change nothing: hiding the hint once is not
        // enough.
        hud.ShowReplayHint(60f);
        level.Host.Step(30);
        Assert.Equal(ShowHideState.Hidden, hint.State);
    }
}
