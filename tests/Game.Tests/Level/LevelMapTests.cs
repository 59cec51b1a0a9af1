using System.Numerics;
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;
using VeskoKit;
using static DohyoDash.Game.Tests.Support.ArenaPlay;

namespace DohyoDash.Game.Tests.Level;

/// <summary>The level map: what it lists, when it opens, what it freezes, and replaying from it without losing the player's place.</summary>
public sealed class LevelMapTests
{
    // Each level is won with one swipe up; a second opponent, far off, keeps the "busy" level going.
    private static readonly (int, int, string[]) OneSwipe = (5, 7, new[] { Player(C(2, 0)), Enemy("Enemy", C(2, 6)) });

    private static readonly (int, int, string[]) Busy = (5, 7, new[] { Player(C(2, 0)), Enemy("Tough", C(2, 3), maxHealth: 2), Enemy("Far", C(4, 6)) });

    private static Vector3 C(int x, int z) => Cell(5, 7, x, z);

    private static Vector2 ScreenCentre(SceneObject obj)
    {
        var rect = obj.GetComponent<UIRect>()!;
        return rect.LocalPointToScreen(rect.Rect.Center);
    }

    /// <summary>Clicks the middle of an interface object once nothing else (a transition still uncovering the level) lies over it.</summary>
    private static void ClickOn(ShippedLevel level, SceneObject obj)
    {
        var at = ScreenCentre(obj);
        level.Host.RunUntil(() => level.Runtime.Interface.HitTest(at) is { } hit && hit.Transform.IsChildOf(obj.Transform), 120, $"\"{obj.Name}\" to be uncovered");
        level.Host.Click(at.X, at.Y);
    }

    private static LevelMap OpenMap(ShippedLevel level)
    {
        var map = level.Runtime.FindFirst<LevelMap>()!;
        ClickOn(level, map.openButtonObject!);
        Assert.True(map.IsOpen);
        level.Host.RunUntil(() => map.panelGroup!.alpha >= 1f, 60, "the map to fade in");
        return map;
    }

    [Fact]
    public void ALevelPlayedAgainFromTheMapLeavesTheReachedLevelWhereItWas()
    {
        using var arena = new ArenaPlay(OneSwipe, OneSwipe, OneSwipe);
        using var level = arena.Start(3);
        LevelRecord.Record(level.Runtime.Store, 1, 1, 1);

        var map = OpenMap(level);
        ClickOn(level, map.cells[0].SceneObject);
        level.Host.RunUntil(() => level.Runtime.Scenes.ActiveSceneName == "Level1", 600, "level 1 to load");
        level.WaitForLevel();

        Assert.Equal("Level1", level.Runtime.Scenes.ActiveSceneName);
        Assert.Equal((1, 3, 3), (ProgressManager.GetCurrentLevelNumber(), ProgressManager.GetReachedLevelNumber(), level.Runtime.Store.GetInt(ProgressManager.LevelNumberKey)));
        Assert.True(level.Runtime.FindFirst<LevelMap>()!.openButtonObject!.ActiveSelf);

        // Won again: the win is recorded under level 1, and the player's place stays at level 3.
        level.Play("U");
        level.Host.RunUntil(() => level.Completed > 0, 600, "level 1 to be completed");
        Assert.Equal(3, level.Runtime.Store.GetInt(ProgressManager.LevelNumberKey));
        Assert.Equal(new LevelRecord(1, 0), LevelRecord.Load(level.Runtime.Store, 1));

        // "Next" goes on through the earlier levels and back to the reached one.
        foreach (var (scene, replaying) in new[] { ("Level2", true), ("Level3", false) })
        {
            level.Host.RunUntil(() => level.Runtime.FindFirst<LevelWinScreen_Game>()!.myUIEG!.State == ShowHideState.Shown, 600, "the win screen");
            var completed = level.Completed;
            level.Runtime.FindFirst<LevelWinScreen_Game>()!.Next();
            level.Host.RunUntil(() => level.Runtime.Scenes.ActiveSceneName == scene, 600, scene);
            level.WaitForLevel();
            Assert.Equal(replaying, ProgressManager.IsPlayingEarlierLevel);
            Assert.Equal(3, level.Runtime.Store.GetInt(ProgressManager.LevelNumberKey));
            if (replaying)
            {
                level.Play("U");
                level.Host.RunUntil(() => level.Completed > completed, 600, scene + " to be completed");
            }
        }

        // Back at the reached level, a win moves the player on as always.
        level.Play("U");
        level.Host.RunUntil(() => level.Completed > 2, 600, "level 3 to be completed");
        Assert.Equal(4, level.Runtime.Store.GetInt(ProgressManager.LevelNumberKey));
    }

    /// <summary>Wins level 2 (level 1 won before, over its par) and opens the map with the win screen's map button.</summary>
    private static (LevelWinScreen_Game Screen, LevelMap Map) WinAndOpenMapFromTheWinScreen(ShippedLevel level)
    {
        LevelRecord.Record(level.Runtime.Store, 1, 3, 1);
        level.Play("U");
        var screen = level.Runtime.FindFirst<LevelWinScreen_Game>()!;
        level.Host.RunUntil(() => screen.myUIEG!.State == ShowHideState.Shown, 600, "the win screen");
        var map = level.Runtime.FindFirst<LevelMap>()!;
        ClickOn(level, screen.mapBTN!.SceneObject);
        Assert.True(map.IsOpen);
        level.Host.RunUntil(() => map.panelGroup!.alpha >= 1f, 60, "the map to fade in");
        return (screen, map);
    }

    [Fact]
    public void TheWinScreensMapButtonOpensTheMapOverItAndClosingGoesBackToIt()
    {
        using var arena = new ArenaPlay(OneSwipe, OneSwipe, OneSwipe);
        using var level = arena.Start(2);
        var (screen, map) = WinAndOpenMapFromTheWinScreen(level);

        // The map lies over the screen: its buttons cannot be pressed through it.
        var next = ScreenCentre(screen.nextBTN!.SceneObject);
        Assert.True(level.Runtime.Interface.HitTest(next) is { } hit && hit.Transform.IsChildOf(map.Transform));

        // The level just won is listed with its win, and the next one is the player's place.
        var cells = map.cells.Take(3).Select(c => FormattableString.Invariant($"{c.numberTxt!.Text} {c.bestTxt!.Text} {(c.IsReached ? "reached" : "locked")}{(c.reachedHighlight!.ActiveSelf ? " here" : string.Empty)}"));
        Assert.Equal(new[] { "1 3 moves reached", "2 1 move reached", "3 play ▶ reached here" }, cells);

        // Closed by its button, then by Esc (which closes the map rather than pausing): the win screen is back as it was.
        ClickOn(level, map.closeBTN!.SceneObject);
        level.Host.RunUntil(() => !map.panel!.ActiveSelf, 60, "the map to fade out");
        ClickOn(level, screen.mapBTN!.SceneObject);
        Assert.True(map.IsOpen);
        level.Host.TapKey(Key.Escape);
        level.Host.RunUntil(() => !map.panel!.ActiveSelf, 60, "the map to fade out");
        Assert.False(PauseMenu.IsPaused);
        Assert.Equal((ShowHideState.Shown, true, true), (screen.myUIEG!.State, screen.nextBTN!.interactable, screen.replayBTN!.interactable));
        Assert.Equal(1f, level.Runtime.Time.TimeScale);

        // "Next" goes on as ever.
        ClickOn(level, screen.nextBTN.SceneObject);
        level.Host.RunUntil(() => level.Runtime.Scenes.ActiveSceneName == "Level3", 600, "level 3 to load");
        level.WaitForLevel();
        Assert.Equal((3, false), (level.Runtime.Store.GetInt(ProgressManager.LevelNumberKey), ProgressManager.IsPlayingEarlierLevel));
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void ALevelPressedOnTheMapOverTheWinScreenPlaysWithoutUndoingTheWin(int pressed, bool earlier)
    {
        using var arena = new ArenaPlay(OneSwipe, OneSwipe, OneSwipe);
        using var level = arena.Start(2);
        var (screen, map) = WinAndOpenMapFromTheWinScreen(level);

        ClickOn(level, map.cells[pressed - 1].SceneObject);

        // The screen goes as its own buttons make it go: none of them can start a second load now.
        Assert.Equal((false, false, false), (screen.nextBTN!.interactable, screen.replayBTN!.interactable, screen.mapBTN!.interactable));
        Assert.False(map.CanOpenOverWinScreen(screen));
        level.Host.RunUntil(() => level.Runtime.Scenes.ActiveSceneName == $"Level{pressed}", 600, $"level {pressed} to load");
        level.WaitForLevel();

        // Level 2's win stored level 3 as the player's place, and so it stays, whichever level is played.
        Assert.Equal((pressed, 3, 3, earlier), (ProgressManager.GetCurrentLevelNumber(), ProgressManager.GetReachedLevelNumber(), level.Runtime.Store.GetInt(ProgressManager.LevelNumberKey), ProgressManager.IsPlayingEarlierLevel));
        Assert.Equal(0, level.Replayed);
    }

    [Fact]
    public void TheMapListsTheReachedLevelsWithTheirBestWinsAndTheRestOfTheRowLocked()
    {
        using var arena = new ArenaPlay(OneSwipe, OneSwipe, OneSwipe);
        using var level = arena.Start(3);
        LevelRecord.Record(level.Runtime.Store, 1, 1, 1);
        LevelRecord.Record(level.Runtime.Store, 2, 4, 3);

        var map = OpenMap(level);

        var cells = map.cells.Select(c => FormattableString.Invariant(
            $"{c.numberTxt!.Text} {c.bestTxt!.Text} {(c.IsReached ? "reached" : "locked")}{(c.perfectSeal!.ActiveSelf ? " perfect" : string.Empty)}{(c.bossMarks!.ActiveSelf ? " boss" : string.Empty)}{(c.reachedHighlight!.ActiveSelf ? " here" : string.Empty)}"));
        Assert.Equal(new[] { "1 1 move reached perfect", "2 4 moves reached", "3 play ▶ reached here", "4  locked", "5  locked boss" }, cells);
        Assert.Equal(("2 won", "1 perfect"), (map.wonTxt!.Text, map.perfectTxt!.Text));

        // A locked level cannot be pressed.
        ClickOn(level, map.cells[3].SceneObject);
        level.Host.Step(5);
        Assert.Equal(("Level3", true), (level.Runtime.Scenes.ActiveSceneName, map.IsOpen));
    }

    [Fact]
    public void ALongMapScrollsAndOpensOnTheReachedLevelsRow()
    {
        using var arena = new ArenaPlay(OneSwipe, OneSwipe, OneSwipe);
        using var level = arena.Start(48);

        var map = OpenMap(level);
        var view = map.scroll!.Viewport!;

        Assert.Equal(50, map.cells.Count);
        Assert.True(view.ContainsScreenPoint(ScreenCentre(map.cells[47].SceneObject)));

        // Rows far outside the window are switched off: a long map draws only what is seen.
        Assert.False(map.cells[0].SceneObject.ActiveInHierarchy);
        Assert.True(map.cells.Count(c => c.SceneObject.ActiveInHierarchy) <= 35);

        // Dragged down, the list brings level 1 into view.
        var middle = ScreenCentre(view.SceneObject);
        level.Host.Drag(middle, middle + new Vector2(0f, 1400f), frames: 40);
        level.Host.Step(60);
        Assert.True(map.cells[0].SceneObject.ActiveInHierarchy);
        Assert.True(view.ContainsScreenPoint(ScreenCentre(map.cells[0].SceneObject)));
        Assert.False(map.cells[47].SceneObject.ActiveInHierarchy);
        Assert.True(map.IsOpen);
    }

    [Fact]
    public void WhileOpenTheLevelIsFrozenAndClosingGivesItBack()
    {
        using var arena = new ArenaPlay(Busy);
        using var level = arena.Start();
        var map = OpenMap(level);

        Assert.Equal(0f, level.Runtime.Time.TimeScale);
        Assert.False(level.Swiper.Enabled);

        // A direction key does nothing behind the map.
        var at = level.Player.Transform.Position;
        level.Host.TapKey(Key.Up);
        level.Host.Step(30);
        Assert.Equal(at, level.Player.Transform.Position);

        ClickOn(level, map.closeBTN!.SceneObject);
        level.Host.RunUntil(() => !map.panel!.ActiveSelf, 60, "the map to fade out");
        Assert.Equal((1f, true), (level.Runtime.Time.TimeScale, level.Swiper.Enabled));
    }

    [Theory]
    [InlineData("map")]
    [InlineData("dressing room")]
    public void EscClosesAnOpenPanelInsteadOfPausingOverIt(string panel)
    {
        using var arena = new ArenaPlay(Busy);
        using var level = arena.Start();
        Func<bool> isOpen;
        if (panel == "map")
        {
            var map = OpenMap(level);
            isOpen = () => map.IsOpen;
        }
        else
        {
            var room = level.Runtime.FindFirst<DressingRoom>()!;
            room.Open();
            level.Host.Step();
            isOpen = () => room.IsOpen;
        }

        level.Host.TapKey(Key.Escape);
        level.Host.Step(30);

        Assert.False(isOpen());
        Assert.False(PauseMenu.IsPaused);

        // With nothing left open, Esc pauses as before.
        level.Host.TapKey(Key.Escape);
        level.Host.Step();
        Assert.True(PauseMenu.IsPaused);
    }

    [Fact]
    public void ItOpensOnlyWhileThePlayerMaySwipe()
    {
        using var arena = new ArenaPlay(Busy);
        using var level = arena.Start();
        var map = level.Runtime.FindFirst<LevelMap>()!;
        Assert.True(map.CanOpen);

        // Not over the dressing room.
        var room = level.Runtime.FindFirst<DressingRoom>()!;
        room.Open();
        Assert.False(map.Open());
        room.Close();
        level.Host.Step(30);
        Assert.True(map.CanOpen);

        // During the dash, then during the opponent's turn after the push he survives.
        level.Host.TapKey(Key.Up);
        Assert.True(level.Player.IsMoving);
        Assert.False(map.Open());
        level.Host.RunUntil(() => !level.Swiper.Enabled, 120, "the opponent's turn");
        Assert.False(map.Open());
        level.WaitUntilReady();
        Assert.True(map.CanOpen);

        // Once the last opponent is down the button goes and the map stays shut.
        level.Play("UR");
        level.Play("U");
        level.Host.RunUntil(() => level.Manager.IsLevelEnded(), 600, "the level to be won");
        level.Host.Step();
        Assert.False(map.Open());
        Assert.False(map.openButtonObject!.ActiveSelf);
    }
}
