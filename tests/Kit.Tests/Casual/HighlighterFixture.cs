/*
 * Builds the on-screen parts of a tutorial in code: a highlighter with its dimmer and pointing
 * hand, or a guide box with its text and places. Main components are added to inactive objects,
 * given their references and only then switched on, so they don't start with empty fields.
 */
using System.Numerics;
using Dohyo.Engine;
using VAzezuzGameKit;

namespace VeskoKit.Tests.Casual;

/// <summary>A highlighter and a guide box on a canvas, with show/hide elements that change at once.</summary>
public static class HighlighterFixture
{
    public static (Highlighter Highlighter, ShowHideElement Dim, ShowHideElement Hand) Build(CasualRun run, int order = 50)
    {
        // The run is not read; asking for it means a caller has one going before any object is
        // made.
        _ = run;
        var root = new SceneObject("Tutorial UI");
        root.AddComponent<Canvas>();
        var dim = Element("Dim", root.Transform);
        var hand = Element("Hand", root.Transform);
        var obj = CasualRun.Inactive("Highlighter", root.Transform);
        var highlighter = obj.AddComponent<Highlighter>();
        highlighter.highlightLayerOrder = order;
        highlighter.bgUIE = dim;
        highlighter.bgCanvas = dim.SceneObject.AddComponent<Canvas>();
        highlighter.pointingHandUIE = hand;
        highlighter.pointingCanvas = hand.SceneObject.AddComponent<Canvas>();
        obj.SetActive(true);
        return (highlighter, dim, hand);
    }

    /// <summary>A guide box on its own canvas, with its text and one place per point given.</summary>
    public static (GuideBox Guide, ShowHideElement Box, TextElement Text, UIRect[] Places) Guide(params Vector3[] places)
    {
        var root = new SceneObject("UI");
        root.AddComponent<Canvas>();
        var box = Element("Box", root.Transform);
        var text = box.SceneObject.AddComponent<TextElement>();
        // The order of the points is kept, so rects[i] stands at places[i].
        var rects = places.Select((p, i) =>
        {
            var rect = new SceneObject("Place " + i).AddComponent<UIRect>();
            rect.Transform.Position = p;
            return rect;
        }).ToArray();
        var obj = CasualRun.Inactive("Guide");
        var guide = obj.AddComponent<GuideBox>();
        guide.boxUIE = box;
        guide.guideTXT = text;
        guide.positions = rects;
        obj.SetActive(true);
        return (guide, box, text, rects);
    }

    /// <summary>
    /// Hidden by default, so an element later found shown was shown by the code under test. The
    /// flag is set before the object is switched on, in time for its start.
    /// </summary>
    public static ShowHideElement Element(string name, Transform parent, bool hidden = true)
    {
        var obj = CasualRun.Inactive(name, parent);
        obj.AddComponent<UIRect>();
        var element = obj.AddComponent<ShowHideElement>();
        element.hiddenAtStart = hidden;
        obj.SetActive(true);
        return element;
    }
}
