/*
 * Builds the scenes that the win and lose screen tests play in, and gives those tests short ways
 * to click and to read the screens. Write composes one level description as JSON text and
 * registers it under each level name after an empty splash, then adds the progression settings
 * that make the splash load a level by itself. The click points are fixed numbers that depend on
 * the button positions in that JSON, so both must change together.
 */
using Dohyo.Engine;
using VeskoKit.Tests.Support;

namespace VeskoKit.Tests.Core.ResultScreens;

/// <summary>
/// A splash and levels that each hold a win screen and a lose screen with their buttons, the demonstration
/// level manager and its title. On a 540 x 960 screen the win screen's "next" button is at (270, 380), its
/// "replay" at (270, 480), and the lose screen's "replay" at (270, 700).
/// </summary>
public static class ResultScreenContent
{
    /// <summary>
    /// The screen centre is (270, 480) and click y grows downwards, while anchoredPosition y grows
    /// upwards at half a pixel per unit. The button's 200 therefore gives 480 - 100 = 380.
    /// </summary>
    public static readonly System.Numerics.Vector2 Next = new(270, 380);

    public static readonly System.Numerics.Vector2 WinReplay = new(270, 480);

    /// <summary>
    /// The button's anchoredPosition y of -440 gives 480 + 220 = 700.
    /// </summary>
    public static readonly System.Numerics.Vector2 LoseReplay = new(270, 700);

    /// <summary>Writes the content: <paramref name="levels"/> levels, looping or not, and with or without the win screen's next button.</summary>
    public static KitContent Write(KitContent content, int levels, bool loop = true, bool withNext = true)
    {
        // The text ends with its own comma because the replay button follows it in the children
        // list; with the empty string the list simply starts at the replay button and stays valid
        // JSON.
        var nextButton = withNext
            ? """{ "name": "Next", "components": [ { "type": "UIRect", "fields": { "anchoredPosition": [0, 200], "sizeDelta": [400, 150] } }, { "type": "Image" }, { "type": "Button" }, { "type": "ShowHideElement", "fields": { "animations": [ { "effect": "Scale", "showDuration": 0.3, "hideDuration": 0.2 } ] } } ] },"""
            : string.Empty;
        // It carries its trailing comma for the same reason: replayBTN comes next in the fields.
        var nextField = withNext ? """ "nextBTN": { "object": "Win/Next", "component": "Button" }, """ : string.Empty;
        // With two dollar signs, single braces are plain JSON and only double braces insert a
        // value.
        var level = $$"""
            [ { "name": "Win", "components": [
                  { "type": "Canvas" }, { "type": "PointerInputReceiver" },
                  { "type": "ShowHideGroup", "fields": { "hiddenAtStart": true } },
                  { "type": "LevelWinScreen", "fields": { "myUIEG": { "object": "Win", "component": "ShowHideGroup" }, {{nextField}}
                      "replayBTN": { "object": "Win/Replay", "component": "Button" } } } ],
                "children": [ {{nextButton}}
                  { "name": "Replay", "components": [ { "type": "UIRect", "fields": { "sizeDelta": [400, 150] } }, { "type": "Image" }, { "type": "Button" },
                      { "type": "ShowHideElement", "fields": { "animations": [ { "effect": "Scale", "showDuration": 0.3, "hideDuration": 0.2 } ] } } ] } ] },
              { "name": "Lose", "components": [
                  { "type": "Canvas" }, { "type": "PointerInputReceiver" },
                  { "type": "ShowHideGroup", "fields": { "hiddenAtStart": true } },
                  { "type": "LevelLoseScreen", "fields": { "myUIEG": { "object": "Lose", "component": "ShowHideGroup" },
                      "replayBTN": { "object": "Lose/Replay", "component": "Button" } } } ],
                "children": [
                  { "name": "Replay", "components": [ { "type": "UIRect", "fields": { "anchoredPosition": [0, -440], "sizeDelta": [400, 150] } }, { "type": "Image" }, { "type": "Button" },
                      { "type": "ShowHideElement", "fields": { "animations": [ { "effect": "Fade", "showDuration": 0.2, "hideDuration": 0.2 } ] } } ] } ] },
              { "name": "Demo", "components": [
                  { "type": "VeskoKit.Demos.LevelManager", "fields": { "levelTitle": { "object": "Demo/Title", "component": "TextElement" } } } ],
                "children": [ { "name": "Title", "components": [ { "type": "UIRect" }, { "type": "TextElement" } ] } ] } ]
            """;
        // The splash is added first, so it takes build index 0 and Level1 index 1.
        content.Scene("Splash");
        for (var i = 1; i <= levels; i++)
        {
            content.Scene("Level" + i, level);
        }

        // The loop flag is spelled out by hand because a C# bool would be inserted as "True" or
        // "False", which is not JSON.
        return content.Progression($$"""{ "LoopLevels": {{(loop ? "true" : "false")}}, "AutoLoadAtSplash": true, "IncreaseAtWinScreen": true }""");
    }

    public static void Click(this KitRun run, System.Numerics.Vector2 point) => run.Host.Click(point.X, point.Y);

    /// <summary>
    /// The search runs again at each call, so after a scene change it finds the new level's screen
    /// and not one kept from before.
    /// </summary>
    public static LevelWinScreen WinScreen(this KitRun run) => run.Runtime.FindFirst<LevelWinScreen>()!;

    public static LevelLoseScreen LoseScreen(this KitRun run) => run.Runtime.FindFirst<LevelLoseScreen>()!;

    /// <summary>
    /// The exclamation mark only quiets the compiler; a screen without its group would throw here.
    /// </summary>
    public static ShowHideState Shows(this ShowHideComponent? group) => group!.State;
}
