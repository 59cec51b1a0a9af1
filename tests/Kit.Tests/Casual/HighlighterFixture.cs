/*
 * Creates each object inactive, fills in its fields and only then switches it on, so components
 * start with their references in place. Build makes the dim and the hand through Element, which
 * other tests also call by itself.
 */
using Dohyo.Engine;
using VAzezuzGameKit;

namespace VeskoKit.Tests.Casual;

/// <summary>A highlighter and a guide box on a canvas, with show/hide elements that change at once.</summary>
public static class HighlighterFixture
{
    public static (Highlighter Highlighter, ShowHideElement Dim, ShowHideElement Hand) Build(CasualRun run, int order = 50)
    {
        _ = run;
        var root = new SceneObject("Tutorial UI");
        root.AddComponent<Canvas>();
        var dim = Element("Dim", root.Transform);
        var hand = Element("Hand", root.Transform);
        var obj = CasualRun.Inactive("Highlighter", root.Transform);
        var highlighter = obj.AddComponent<Highlighter>();
        highlighter.highlightLayerOrder = order;
        highlighter.bgUIE = dim;
        // The dim and the hand each get a canvas of their own, beside the root's, which the
        // highlighter holds as a separate reference.
        highlighter.bgCanvas = dim.SceneObject.AddComponent<Canvas>();
        highlighter.pointingHandUIE = hand;
        highlighter.pointingCanvas = hand.SceneObject.AddComponent<Canvas>();
        obj.SetActive(true);
        return (highlighter, dim, hand);
    }

    public static ShowHideElement Element(string name, Transform parent, bool hidden = true)
    {
        var obj = CasualRun.Inactive(name, parent);
        obj.AddComponent<UIRect>();
        var element = obj.AddComponent<ShowHideElement>();
        // This has to be set before the object is switched on to count for its start.
        element.hiddenAtStart = hidden;
        obj.SetActive(true);
        return element;
    }
}
