/*
 * Each test starts ShippedLevel on a data folder of its own, made in the constructor and deleted
 * in Dispose, so coins, lesson steps and skins pass only between the levels that one test starts.
 * To check what is saved, a test ends the first level, or flushes its store, and then starts a
 * second one on the same folder. The guide box, the highlighter and the consumables are reached
 * through static instances, while the rest is looked up in the level's runtime. Most waits are
 * RunUntil calls with a frame limit, and their last argument says what was awaited.
 */
using Dohyo.Engine;
using DohyoDash.Game.Tests.Support;
using VAzezuzGameKit;

namespace DohyoDash.Game.Tests.Level;

/// <summary>The first-run lesson, the path hint, the coins of a win and the dressing room, played on the shipped levels.</summary>
public sealed class CasualPlayTests : IDisposable
{
    /// <summary>
    /// The Guid keeps the tests apart, since xUnit builds a new instance of the class for each test
    /// and other test classes may run at the same time.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "dohyo-casual-" + Guid.NewGuid().ToString("N"));

    public CasualPlayTests() => Directory.CreateDirectory(data);

    public void Dispose()
    {
        // A folder that can't be deleted, for instance because a file in it is still open, is left
        // in the temp folder and does not fail the test; only an IOException is passed over.
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string GuideText(ShippedLevel level) => GuideBox.Instance!.guideTXT!.Text;

    /// <summary>
    /// Also false when boxUIE is null or is not a ShowHideComponent, because the pattern then
    /// doesn't match.
    /// </summary>
    private static bool GuideShown => GuideBox.Instance!.boxUIE is ShowHideComponent { IsShown: true };

    private static TutorialCycle Lesson(ShippedLevel level) => level.Runtime.FindFirst<TutorialCycle>()!;

    /// <summary>
    /// The default of -1 tells a store that has no coins entry from one that holds 0 coins.
    /// </summary>
    private static float StoredCoins(ShippedLevel level) => level.Runtime.Store.GetFloat("CONSUMABLE_coins_UNITS", -1f);

    [Fact]
    public void OnAFreshDataFolderTheLessonRunsTheFirstLevelPaysCoinsAndTheLessonIsDoneForGood()
    {
        // A block rather than a using declaration, so that this level is disposed before the
        // second one opens the same folder.
        using (var level = new ShippedLevel(1, dataDirectory: data))
        {
            var lesson = Lesson(level);
            Assert.NotNull(lesson);
            // Step 0 is the welcome and step 1 the swipe; -1, checked in the second run below,
            // means that no step is running.
            Assert.Equal(0, lesson.curStepIndex);
            level.Host.Step(2);
            Assert.True(GuideShown);
            // The text is typed out over several frames, so the index alone would let the test go
            // on before the whole sentence stands there.
            level.Host.RunUntil(() => lesson.curStepIndex == 1 && GuideText(level) == "Swipe to dash!", 300, "the swipe step to be typed out");

            // One dash up wins level 1, and the same dash completes the lesson.
            level.Play("U");
            Assert.True(lesson.IsCompleted);
            Assert.False(GuideShown);
            level.Host.RunUntil(() => level.Completed == 1, 600, "the level to be completed");

            // Won in its par of one: the win's 20 coins and the first perfect's bonus of 15.
            Assert.Equal(35f, StoredCoins(level));

            var bar = level.Runtime.FindFirst<ConsumableBar>()!;
            var coins = ConsumablesManager.Instance!.consumables[0];
            level.Host.RunUntil(() => coins.AnimationUnitsPool.TakenUnits.Count > 0, 300, "the coins to fly");
            // The flying units are not one per coin: 35 coins fly as 18 units.
            Assert.Equal(18, coins.AnimationUnitsPool.TakenUnits.Count);
            // Waits for both ends of the animation, the bar at its full count and the last unit
            // back in the pool.
            level.Host.RunUntil(() => bar.Amount == 35f && coins.AnimationUnitsPool.TakenUnits.Count == 0, 600, "the coin bar to count up");
            Assert.Equal("35", bar.AmountTXT()!.Text);
        }

        using (var again = new ShippedLevel(1, dataDirectory: data))
        {
            // Thirty frames give a lesson that wrongly starts again the time to show itself.
            again.Host.Step(30);
            Assert.Equal(-1, Lesson(again).curStepIndex);
            Assert.False(GuideShown);
            Assert.Equal("35", again.Runtime.FindFirst<ConsumableBar>()!.AmountTXT()!.Text);
        }
    }

    /// <summary>
    /// A swipe while the welcome still speaks is the lesson learnt: the fighter dashes at once, the welcome and
    /// the dim go with it, and "Swipe to dash!" never comes up afterwards for a dash already made.
    /// </summary>
    [Fact]
    public void ASwipeDuringTheWelcomeDashesAtOnceAndTheLessonNeverAsksForIt()
    {
        using var level = new ShippedLevel(1, dataDirectory: data);
        var lesson = Lesson(level);
        var welcome = level.Runtime.FindFirst<FirstRunLesson>()!;
        level.WaitForLevel();
        level.Host.RunUntil(() => lesson.curStepIndex == 0 && GuideShown, 300, "the welcome");
        string? spokenAtDash = null;
        // The ??= keeps the text of the first dash only, read at the moment that dash starts.
        level.Player.OnDashStarted.AddListener(() => spokenAtDash ??= GuideText(level));

        // Left from the start tile: a dash that does not win, so the level plays on under the lesson's eyes.
        var start = level.Player.currentTile;
        level.Swipe(ShippedLevel.Axis('L'));
        level.Host.Step(2);
        // After two frames the dash may still be under way or may have ended on another tile, and
        // either one proves it.
        Assert.True(level.Player.IsMoving || level.Player.currentTile != start, "the swipe dashed");
        Assert.NotNull(spokenAtDash);
        // The text typed so far must be a beginning of the welcome: "Wel" would pass for a welcome
        // that starts with "Welcome", while any text of the swipe step would not.
        Assert.StartsWith(spokenAtDash, welcome.welcomeGuide, StringComparison.Ordinal);

        var askedToSwipe = false;
        // Looks at each frame instead of only the last, since a guide that came up and went away
        // again would be missed at the end. A box that is still showing or hiding counts too,
        // because only Hidden is left out.
        for (var frame = 0; frame < 240; frame++)
        {
            level.Host.Step(1);
            askedToSwipe |= GuideBox.Instance!.boxUIE!.State != ShowHideState.Hidden && GuideText(level).Contains("Swipe", StringComparison.Ordinal);
        }

        Assert.False(askedToSwipe, "\"Swipe to dash!\" came up after the dash");
        Assert.True(lesson.IsCompleted);
        // The lesson must be completed in the store as well, or the next start would not know of
        // it.
        Assert.Equal(1, level.Runtime.Store.GetInt(FirstRunLesson.CycleID + TutorialCycle.CompletedSuffix));
        Assert.Equal(ShowHideState.Hidden, GuideBox.Instance!.boxUIE!.State);
        Assert.Equal(ShowHideState.Hidden, Highlighter.Instance!.bgUIE!.State);
    }

    [Fact]
    public void ClosingTheGameMidLessonResumesItAtTheSameStep()
    {
        using (var level = new ShippedLevel(1, dataDirectory: data))
        {
            var lesson = Lesson(level);
            // Waits for the stored step and not for curStepIndex, because the store is all that
            // the second run can resume from.
            level.Host.RunUntil(() => level.Runtime.Store.GetInt(FirstRunLesson.CycleID + TutorialCycle.StepSuffix) == 1, 300, "the swipe step to be saved");
        }

        using var resumed = new ShippedLevel(1, dataDirectory: data);
        var cycle = Lesson(resumed);
        resumed.Host.Step(3);
        Assert.Equal(1, cycle.curStepIndex);
        // The step is back within three frames, but its text is typed anew and needs longer.
        resumed.Host.RunUntil(() => GuideText(resumed) == "Swipe to dash!", 300, "the swipe step to be typed again");

        // The welcome's dim was put back with the resumed step.
        Assert.True(Highlighter.Instance!.bgUIE is ShowHideComponent { IsShown: true });
        resumed.Move('U');
        Assert.True(cycle.IsCompleted);
    }

    [Fact]
    public void ThePathHintShowsTheFirstMoveHidesOnADashAndShowsAgainOnTheStartTileButNotAfterTheWin()
    {
        using var level = new ShippedLevel(1, dataDirectory: data);
        var path = level.Runtime.FindFirst<PathTutorial>()!;
        Assert.NotNull(path);
        level.Host.Step(5);
        Assert.True(path.IsShowing);
        Assert.Equal(6, path.waypoints.Length);
        // The hint is attached to the start tile, which is why a step on that tile is what brings
        // it back below.
        Assert.Same(level.Player.currentTile, path.AttachedTile);

        // The hand glides from the first marker towards the last one.
        var hand = path.handObjTransform!;
        // The hand starts at the first marker, so a distance of more than 0.5 from it shows that
        // it is on its way.
        level.Host.RunUntil(() => System.Numerics.Vector3.Distance(hand.Position, path.waypoints[0].Position) > 0.5f, 200, "the hand to glide");

        // Hidden, then the player stops on the start tile again: it shows again.
        path.HidePath();
        level.Host.Step(2);
        Assert.False(path.IsShowing);
        // Stands for the player stopping on the tile, without a dash that would move or win
        // anything.
        path.AttachedTile!.OnCharacterStep();
        Assert.True(path.IsShowing);

        // The dash hides it as it starts, and once the level is won it never shows again.
        level.WaitUntilReady();
        level.Swipe(ShippedLevel.Axis('U'));
        level.Host.RunUntil(() => level.Player.IsMoving, 60, "the dash to start");
        Assert.False(path.IsShowing);
        level.Host.RunUntil(() => level.Manager.IsLevelEnded(), 300, "the win");
        // The same call showed the path before the win, so only the ended level can keep it hidden
        // now.
        path.AttachedTile.OnCharacterStep();
        level.Host.Step(2);
        Assert.False(path.IsShowing);
    }

    [Fact]
    public void ADashBeforeTheHandHasShownKeepsItStillAndWithNoTravelTimeItStaysOnTheLastMarker()
    {
        using var level = new ShippedLevel(1, dataDirectory: data);
        var path = level.Runtime.FindFirst<PathTutorial>()!;
        level.Host.Step(5);
        var hand = path.handObjTransform!;
        var first = path.waypoints[0].Position;
        var last = path.waypoints[^1].Position;

        // The order matters: the hint is hidden, asked to show, and met by a dash before a frame
        // has run. A whole second later the hand must still stand on the first marker.
        path.HidePath(true);
        path.ShowPath();
        path.OnPlayerDashStarted();
        level.Host.StepSeconds(1f);
        Assert.Equal(first, hand.Position);

        path.HidePath(true);
        // Zero is the edge case, as no share of the way can be worked out from it; the hand must
        // then be on the last marker after three frames.
        path.movingDuration = 0f;
        path.ShowPath(true);
        level.Host.Step(3);
        Assert.Equal(last, hand.Position);
    }

    [Fact]
    public void APausedHandKeepsItsScaleAndTheNextPulseStartsFromIt()
    {
        using var level = new ShippedLevel(1, dataDirectory: data);
        var path = level.Runtime.FindFirst<PathTutorial>()!;
        var image = path.handImgTransform!;
        // Catches the hand in the middle of a pulse, so that the scale kept by hiding differs from
        // the resting one.
        level.Host.RunUntil(() => image.LocalScale.X > 1.1f, 120, "the hand to swell");
        path.HidePath();
        var kept = image.LocalScale;
        // Half a second of frames would show any pulse that went on behind the hidden path.
        level.Host.StepSeconds(0.5f);
        Assert.Equal(kept, image.LocalScale);
        path.ShowPath(true);
        // The goal is relative to the kept scale: with 1.1 kept, the hand has to pass 1.32.
        level.Host.RunUntil(() => image.LocalScale.X > kept.X * 1.2f, 120, "the next pulse to swell from the kept scale");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void EachPathHintShowsTheSolversFirstMove(int number)
    {
        // The level is read from the shipped content and solved here, so the hint is held against
        // a computed solution and not against a letter written in the test. Only the first move is
        // compared.
        var model = Dohyo.LevelSolver.SceneLevels.Read(FighterStage.ShippedContent, $"Level{number}");
        var first = SolvedLevelsTests.Letters(Dohyo.Puzzle.Solver.Solve(model).Moves!)[0].ToString();
        using var level = new ShippedLevel(number, dataDirectory: data);
        level.Host.Step(5);
        var placer = level.Runtime.FindFirst<PathHintPlacer>()!;
        Assert.Equal(first, placer.hint!.move);
        Assert.True(level.Runtime.FindFirst<PathTutorial>()!.IsShowing);
    }

    [Fact]
    public void ALevelWithoutAHintShowsNoPath()
    {
        using var level = new ShippedLevel(2, dataDirectory: data);
        level.Host.Step(5);
        // The placer is there in this level too, but without a hint it must not bring up a
        // PathTutorial.
        Assert.Null(level.Runtime.FindFirst<PathTutorial>());
        Assert.Null(level.Runtime.FindFirst<PathHintPlacer>()!.hint);
    }

    [Fact]
    public void ASkinBoughtAndChosenInTheDressingRoomIsWornInTheNextLevel()
    {
        using (var level = new ShippedLevel(1, dataDirectory: data))
        {
            var room = level.Runtime.FindFirst<DressingRoom>()!;
            // 100 coins pay for Sakura, which costs 40 and leaves 60, and those 60 are too few for
            // Gold.
            ConsumablesManager.Instance!.SetConsumableUnits("coins", 100f, hidden: false);
            level.Get<Button>("Dressing Button").Press();
            level.Host.Step(20);
            Assert.True(room.IsOpen);

            var sakura = room.cards.Single(c => c.skinName == "Sakura");
            var gold = room.cards.Single(c => c.skinName == "Gold");
            Assert.True(sakura.lockObject!.ActiveSelf);
            // One press both buys and wears the skin. No frame runs before the checks, so coins,
            // lock, worn mark and stored name must all change within the call.
            sakura.Press();
            Assert.Equal(60f, StoredCoins(level));
            Assert.False(sakura.lockObject.ActiveSelf);
            Assert.True(sakura.wornObject!.ActiveSelf);
            Assert.Equal("Sakura", level.Runtime.Store.GetString("PlayerBelt_SKIN"));

            // Not enough coins: nothing bought, the note shows.
            Assert.False(room.Choose(gold));
            Assert.Equal(60f, StoredCoins(level));
            Assert.True(gold.lockObject!.ActiveSelf);
            Assert.True(room.outOfCoinsUIE is ShowHideComponent { IsShown: true });

            level.Host.Step(10);
            // The refused Gold must not have taken the place of the belt already worn.
            Assert.Equal("Sakura", Belt(level)?.Name);
        }

        using var next = new ShippedLevel(2, dataDirectory: data);
        next.Host.Step(5);
        Assert.Equal("Sakura", Belt(next)?.Name);
        // The topknot has a skinner of its own, told apart by objectID, and must not change with
        // the belt.
        Assert.Equal("Ebony", next.Player.SceneObject.GetComponents<ObjectSkinner>().Single(s => s.objectID == "PlayerTopknot").CurrentSkin()?.Name);
    }

    [Fact]
    public void TheWardrobeButtonShowsTheBeltWornAndFollowsAChoice()
    {
        using var level = new ShippedLevel(2, dataDirectory: data);
        level.Host.Step(5);
        var room = level.Runtime.FindFirst<DressingRoom>()!;
        // Crimson is the belt worn when nothing has been chosen. The icon is compared with the
        // card's swatch and not with a fixed colour, so the palette can change without breaking
        // the test.
        Assert.Equal(SwatchBelt(room, "Crimson"), IconBelt(room));

        // Enough for Gold, which the 60 coins of the test above could not buy.
        ConsumablesManager.Instance!.SetConsumableUnits("coins", 500f, hidden: false);
        Assert.True(room.Choose(room.cards.Single(c => c.skinName == "Gold")));
        Assert.Equal(SwatchBelt(room, "Gold"), IconBelt(room));
        // Without this the two comparisons above would prove nothing, since swatches of equal
        // colour would pass even if the icon never changed.
        Assert.NotEqual(SwatchBelt(room, "Crimson"), SwatchBelt(room, "Gold"));

        // The next run opens the same saved game while this one still runs: it reads what this run's store has
        // written to the file, which a run's store does a few milliseconds after the call, on its own thread.
        Assert.True(level.Runtime.Store.Flush(TimeSpan.FromSeconds(10)));
        using var next = new ShippedLevel(3, dataDirectory: data);
        next.Host.Step(5);
        Assert.Equal(SwatchBelt(next.Runtime.FindFirst<DressingRoom>()!, "Gold"), IconBelt(next.Runtime.FindFirst<DressingRoom>()!));
    }

    [Fact]
    public void ABeltBoughtAndWornUnderItsFormerNameIsKeptUnderItsNewOne()
    {
        using (var before = new ShippedLevel(2, dataDirectory: data))
        {
            // Written straight into the store, as a saved game with the former names would have
            // it: Jade owned and worn, Midnight owned only.
            before.Runtime.Store.SetInt(DressingRoom.OwnedKey("PlayerBelt", "Jade"), 1);
            before.Runtime.Store.SetString("PlayerBelt_SKIN", "Jade");
            before.Runtime.Store.SetInt(DressingRoom.OwnedKey("PlayerBelt", "Midnight"), 1);
        }

        using var level = new ShippedLevel(2, dataDirectory: data);
        level.Host.Step(5);
        var room = level.Runtime.FindFirst<DressingRoom>()!;
        // The checks below read the store as well as the room, so the refresh has to come first.
        room.Refresh();

        Assert.Equal("Sakura", level.Runtime.Store.GetString("PlayerBelt_SKIN"));
        // Jade must come back as Sakura and Midnight as Snow, while Tangerine, which was never
        // stored, stays locked.
        Assert.True(room.IsOwned(room.cards.Single(c => c.skinName == "Sakura")));
        Assert.True(room.IsOwned(room.cards.Single(c => c.skinName == "Snow")));
        Assert.False(room.IsOwned(room.cards.Single(c => c.skinName == "Tangerine")));
        Assert.Equal("Sakura", Belt(level)?.Name);
        Assert.Equal(SwatchBelt(room, "Sakura"), IconBelt(room));
    }

    /// <summary>
    /// The icon and the cards each have a child named Belt whose image carries the colour; renaming
    /// either child breaks these two lookups.
    /// </summary>
    private static Color IconBelt(DressingRoom room) => room.openIcon!.Find("Belt")!.SceneObject.GetComponent<Image>()!.color;

    private static Color SwatchBelt(DressingRoom room, string skin) =>
        room.cards.Single(c => c.skinName == skin).Transform.Find("Swatch/Belt")!.SceneObject.GetComponent<Image>()!.color;

    /// <summary>
    /// Single throws unless the player has exactly one belt skinner. The skin itself may be null,
    /// so callers read its name with ?. and a missing skin fails their assert.
    /// </summary>
    private static SceneObject? Belt(ShippedLevel level) =>
        level.Player.SceneObject.GetComponents<ObjectSkinner>().Single(s => s.objectID == "PlayerBelt").CurrentSkin();
}
