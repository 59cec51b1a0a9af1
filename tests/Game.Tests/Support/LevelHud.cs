/*
 * Builds a tiny game in a temporary folder, runs it headless and gives tests handles on its
 * interface. The constructor does the work in order: it writes the scenes, transitions, settings
 * and build list as JSON, creates the host on that folder, then runs it until a level's HUD is up.
 * The JSON pieces refer to one another by file name and by object path, so a rename in one has to
 * be repeated in the others. The interface properties search the running scene at each read, and
 * disposal ends the host before deleting the folder.
 */
using System.Numerics;
using Dohyo.Engine;
using VeskoKit;

namespace DohyoDash.Game.Tests.Support;

/// <summary>
/// A splash scene and three level scenes, each with a small HUD (five level circles, a replay hint, a replay
/// button) and the game's win screen; a fade as the default transition and a single-use win transition. The
/// progression loops and stores the next level at the win screen. On a 540 x 960 screen one canvas unit is
/// half a pixel; the win screen's "next" button is at (270, 380) and "replay" at (270, 580).
/// </summary>
public sealed class LevelHud : IDisposable
{
    /// <summary>Seconds the default fade takes to cover the screen, and to uncover it.</summary>
    public const float FadeIn = 0.3f;

    public const float FadeOut = 0.3f;

    /// <summary>Seconds the win transition takes to cover, and to uncover.</summary>
    public const float WinIn = 0.4f;

    public const float WinOut = 0.2f;

    /// <summary>
    /// Follows from the layout in WinScreenJson: the button sits 200 canvas units above the centre
    /// (270, 480), which is 100 pixels, so y = 480 - 100 = 380. Moving the button there means
    /// changing this too.
    /// </summary>
    public static readonly Vector2 NextButton = new(270, 380);

    public static readonly Vector2 ReplayButton = new(270, 580);

    /// <summary>
    /// The fresh GUID gives each instance its own folder, so tests running side by side don't
    /// overwrite each other's content.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "dohyo-hud-" + Guid.NewGuid().ToString("N"));

    /// <param name="pauseMenu">Also ship the game's own pause menu template (cloned at start-up) and an enabled sound-effect player.</param>
    public LevelHud(int startLevel = 1, string? extraComponentsOnHud = null, bool pauseMenu = false)
    {
        // Write doesn't create folders, so both subfolders must exist before the first file goes
        // in; creating them also creates the root.
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(root, "Vesko Settings"));
        Write("Scenes/Splash", """{ "kind": "scene", "objects": [ { "name": "Splash" } ] }""");
        for (var i = 1; i <= 3; i++)
        {
            // All three levels get identical content, so only the scene name and the stored
            // progress tell them apart.
            Write("Scenes/Level" + i, $$"""{ "kind": "scene", "objects": [ {{HudJson(extraComponentsOnHud)}}, {{WinScreenJson}} ] }""");
        }

        // The first argument is the asset name that the settings and the win screen refer to; the
        // name passed to Transition is only that of the object inside.
        Write("Fade", Transition("Fade", FadeIn, FadeOut, oneShot: false));
        Write("WinTransition", Transition("Win Transition", WinIn, WinOut, oneShot: true));
        // Level1IndexInBuild counts from zero in the build list below, where the splash is 0 and
        // Level1 is 1.
        Write("Vesko Settings/ProgressManagerSettings", """
            { "kind": "settings", "type": "ProgressManagerSettings", "fields": { "Level1IndexInBuild": 1, "LoopLevels": true, "AutoLoadAtSplash": true, "IncreaseAtWinScreen": true } }
            """);
        Write("Vesko Settings/SceneManagerSettings", """
            { "kind": "settings", "type": "SceneManagerSettings", "fields": { "DefaultTransition": { "asset": "Fade" } } }
            """);
        if (pauseMenu)
        {
            // File.Copy needs its target folder to exist, so this comes before the template is
            // copied.
            Directory.CreateDirectory(Path.Combine(root, "Templates", "UI"));
            File.Copy(
                Path.Combine(FighterStage.ShippedContent, PauseMenu.TemplateName + ".json"),
                Path.Combine(root, PauseMenu.TemplateName + ".json"));
            Write("Vesko Settings/SFXPlayerSettings", """
                { "kind": "settings", "type": "SFXPlayerSettings", "fields": { "Enabled": true } }
                """);
        }

        // The order matters: the splash must stay first and the levels must follow in sequence to
        // agree with Level1IndexInBuild.
        File.WriteAllText(Path.Combine(root, "build.json"), """{ "scenes": ["Scenes/Splash", "Scenes/Level1", "Scenes/Level2", "Scenes/Level3"] }""");

        // The test assembly is passed along with the game's and the kit's, so the extra HUD
        // components can be ones declared in the tests, such as Counter.
        Host = new HeadlessHost(root, new[] { typeof(GameplayUIManager).Assembly, typeof(ProgressManager).Assembly, typeof(LevelHud).Assembly });
        // Capturing begins before Start, so messages logged during start-up are in Log as well.
        Log = Host.Runtime.Log.BeginCapture();
        LevelStaging.StartAtLevel(Host.Runtime, startLevel);
        Host.Start();
        // The splash has no GameplayUIManager, so Hud stays null until a level scene has loaded.
        Host.RunUntil(() => Hud != null && Runtime.Scenes.ActiveSceneName.StartsWith("Level", StringComparison.Ordinal), 60, "the first level's HUD");

        // The splash's hand-over is instant (the fade has not had its first frame); let the HUD settle.
        Host.Step(2);
    }

    public HeadlessHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    public LogCapture Log { get; }

    /// <summary>
    /// Null while no level is loaded. Read it again after a replay or a level change rather than
    /// keeping the result, which belongs to the scene it was found in.
    /// </summary>
    public GameplayUIManager? Hud => Runtime.FindFirst<GameplayUIManager>();

    public LevelsBar Bar => Runtime.FindFirst<LevelsBar>()!;

    public LevelWinScreen_Game WinScreen => Runtime.FindFirst<LevelWinScreen_Game>()!;

    /// <summary>
    /// The cast holds because HudJson wires replayHintUIEG to a ShowHideElement; wiring it to a
    /// group would make this throw.
    /// </summary>
    public ShowHideElement Hint => (ShowHideElement)Hud!.replayHintUIEG!;

    /// <summary>
    /// Gives 1 when nothing has been stored yet, so a result of 1 doesn't prove that level 1 was
    /// saved.
    /// </summary>
    public int StoredLevel => Runtime.Store.GetInt(ProgressManager.LevelNumberKey, 1);

    public void Click(Vector2 point) => Host.Click(point.X, point.Y);

    /// <summary>
    /// The host goes before the folder it runs from. An IOException from the delete is swallowed,
    /// so a leftover temporary folder doesn't fail a test.
    /// </summary>
    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The extra components are one or more JSON objects separated by commas, without a leading
    /// comma; pass null for none, since an empty string would leave a dangling comma. The replay
    /// button is anchored to the bottom right corner, and its 150 units make 75 pixels, so it
    /// covers x 465 to 540 and y 885 to 960.
    /// </summary>
    private static string HudJson(string? extraComponents) => $$"""
        { "name": "HUD", "components": [
            { "type": "Canvas" }, { "type": "PointerInputReceiver" },
            { "type": "OpacityGroup", "fields": { "noInputWhenTransparent": true } },
            { "type": "GameplayUIManager", "fields": {
                "levelsBarUIEG": { "object": "HUD/Bar", "component": "ShowHideElement" },
                "replayHintUIEG": { "object": "HUD/Hint", "component": "ShowHideElement" } } }
            {{(extraComponents == null ? string.Empty : ", " + extraComponents)}} ],
          "children": [
            { "name": "Bar", "components": [
                { "type": "UIRect", "fields": { "anchoredPosition": [0, 700], "sizeDelta": [900, 200] } },
                { "type": "ShowHideElement", "fields": { "hiddenAtStart": true, "animations": [ { "effect": "Fade", "showDuration": 0.3, "hideDuration": 0.3 } ] } },
                { "type": "LevelsBar", "fields": { "levelsParent": "HUD/Bar/Circles" } } ],
              "children": [ { "name": "Circles", "components": [ { "type": "UIRect" } ], "children": [ {{string.Join(", ", Enumerable.Range(1, 5).Select(Circle))}} ] } ] },
            { "name": "Hint", "components": [
                { "type": "UIRect" },
                { "type": "ShowHideElement", "fields": { "hiddenAtStart": true, "animations": [ { "effect": "Fade", "showDuration": 0.2, "hideDuration": 0.2 } ] } } ] },
            { "name": "Replay", "components": [
                { "type": "UIRect", "fields": { "anchorMin": [1, 0], "anchorMax": [1, 0], "pivot": [1, 0], "sizeDelta": [150, 150] } },
                { "type": "Image" },
                { "type": "Button", "fields": { "onClick": [ { "target": "HUD", "component": "GameplayUIManager", "method": "ReplayLevel" } ] } } ] } ] }
        """;

    /// <summary>
    /// References are full paths from the scene's root, so each circle must spell out its own: for
    /// 3, the number is at "HUD/Bar/Circles/Circle 3/Number". The text starts as "?", which shows
    /// whether a number has been filled in.
    /// </summary>
    private static string Circle(int i)
    {
        var path = $"HUD/Bar/Circles/Circle {i}";
        return $$"""
            { "name": "Circle {{i}}", "components": [
                { "type": "UIRect" },
                { "type": "LevelCircleUI", "fields": {
                    "levelIndexTxt": { "object": "{{path}}/Number", "component": "TextElement" },
                    "starUIE": { "object": "{{path}}/Star", "component": "ShowHideElement" },
                    "levelArrowImg": "{{path}}/Arrow", "levelSelectedImg": "{{path}}/Highlight",
                    "levelSelectedColor": "#ffffff", "levelUnselectedColor": "#000000" } } ],
              "children": [
                { "name": "Number", "components": [ { "type": "UIRect" }, { "type": "TextElement", "fields": { "text": "?" } } ] },
                { "name": "Star", "components": [ { "type": "UIRect" }, { "type": "Image", "fields": { "shape": "Star" } },
                    { "type": "ShowHideElement", "fields": { "animations": [ { "effect": "Scale", "showDuration": 0.3, "hideDuration": 0.1 } ] } } ] },
                { "name": "Arrow", "components": [ { "type": "UIRect" } ] },
                { "name": "Highlight", "components": [ { "type": "UIRect" } ] } ] }
            """;
    }

    /// <summary>
    /// Sorting order 5 puts this canvas over the HUD, which sets none, and under the transitions at
    /// 100. The panel's anchors stretch it over the whole screen, so the buttons' positions are
    /// measured from the screen's centre.
    /// </summary>
    private const string WinScreenJson = """
        { "name": "Win", "components": [
            { "type": "Canvas", "fields": { "sortingOrder": 5 } }, { "type": "PointerInputReceiver" },
            { "type": "ShowHideGroup", "fields": { "hiddenAtStart": true } },
            { "type": "LevelWinScreen_Game", "fields": {
                "myUIEG": { "object": "Win", "component": "ShowHideGroup" },
                "nextBTN": { "object": "Win/Panel/Next", "component": "Button" },
                "replayBTN": { "object": "Win/Panel/Replay", "component": "Button" },
                "winTransition": { "asset": "WinTransition" } } } ],
          "children": [
            { "name": "Panel", "components": [
                { "type": "UIRect", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } },
                { "type": "Image" },
                { "type": "ShowHideElement", "fields": { "animations": [ { "effect": "Scale", "showDuration": 0.4, "hideDuration": 0.2 } ] } } ],
              "children": [
                { "name": "Next", "components": [ { "type": "UIRect", "fields": { "anchoredPosition": [0, 200], "sizeDelta": [400, 150] } }, { "type": "Image" }, { "type": "Button" } ] },
                { "name": "Replay", "components": [ { "type": "UIRect", "fields": { "anchoredPosition": [0, -200], "sizeDelta": [400, 150] } }, { "type": "Image" }, { "type": "Button" } ] } ] } ] }
        """;

    /// <summary>
    /// Showing the cover hides the scene, so the cover time becomes showDuration and the uncover
    /// time hideDuration. With linear easing the opacity is proportional to time: 0.15 s into a 0.3
    /// s fade it is half covered.
    /// </summary>
    private static string Transition(string name, float cover, float uncover, bool oneShot) => $$"""
        { "kind": "template", "object": { "name": "{{name}}", "components": [
            { "type": "Canvas", "fields": { "sortingOrder": 100 } }, { "type": "PointerInputReceiver" },
            { "type": "ShowHideGroup", "fields": { "hiddenAtStart": true } },
            { "type": "SceneTransitionUIEG" }
            {{(oneShot ? ", { \"type\": \"OneShotTransition\" }" : string.Empty)}} ],
          "children": [ { "name": "Cover", "components": [
            { "type": "UIRect", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } },
            { "type": "Image" },
            { "type": "ShowHideElement", "fields": { "hiddenAtStart": true, "animations": [
                { "effect": "Fade", "showDuration": {{F(cover)}}, "hideDuration": {{F(uncover)}}, "showEase": "Linear", "hideEase": "Linear" } ] } } ] } ] } }
        """;

    /// <summary>
    /// Under a culture with a decimal comma, 0.3 would come out as "0,3" and break the JSON.
    /// </summary>
    private static string F(float value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The name is relative to the root and has no extension; an existing file is overwritten.
    /// </summary>
    private void Write(string name, string json) => File.WriteAllText(Path.Combine(root, name + ".json"), json);
}
