using System.Numerics;
using Dohyo.Engine;

namespace VAzezuzGameKit;

/// <summary>
/// Dims the screen and lifts chosen interface objects above the dim layer, and moves a pointing hand onto
/// a target. Tutorial steps reach it through <see cref="Instance"/>.
/// </summary>
/// <remarks>
/// The dim layer sorts at <see cref="highlightLayerOrder"/>, lifted objects one above it and the hand two
/// above it. Lifting waits for the end of the frame, so objects built during the frame are in place first.
/// </remarks>
public class Highlighter : Component
{
    /// <summary>The first highlighter created; later ones do not replace it.</summary>
    public static Highlighter? Instance { get; private set; }

    public int highlightLayerOrder = 50;

    public ShowHideComponent? bgUIE;

    public Canvas? bgCanvas;

    public ShowHideComponent? pointingHandUIE;

    public Canvas? pointingCanvas;

    [NotAuthored]
    public List<SceneObject> highlightedUIObjects = new();

    [StaticReset]
    internal static void ResetStatics() => Instance = null;

    protected override void OnCreated()
    {
        if (Instance == null || !Instance.Exists())
        {
            Instance = this;
        }
    }

    protected override void OnFirstFrame()
    {
        if (bgCanvas != null)
        {
            bgCanvas.overrideSorting = true;
            bgCanvas.sortingOrder = highlightLayerOrder;
        }

        if (pointingCanvas != null)
        {
            pointingCanvas.overrideSorting = true;
            pointingCanvas.sortingOrder = highlightLayerOrder + 2;
        }
    }

    /// <summary>Lifts the objects above the dim layer at the end of this frame and shows the dim layer; calls accumulate.</summary>
    public void HighlightUIObjects(SceneObject[] gos)
    {
        ArgumentNullException.ThrowIfNull(gos);
        StartTask(Highlighting(gos));
    }

    /// <summary>Hides the dim layer and drops every lifted object back into place.</summary>
    public void Dehighlight()
    {
        bgUIE?.Hide();
        foreach (var obj in highlightedUIObjects)
        {
            if (!obj.Exists())
            {
                continue;
            }

            // The receiver goes before the canvas: it only makes sense on a canvas.
            var receiver = obj.GetComponent<PointerInputReceiver>();
            if (receiver != null)
            {
                Runtime.Destroy(receiver);
            }

            var canvas = obj.GetComponent<Canvas>();
            if (canvas != null)
            {
                Runtime.Destroy(canvas);
            }
        }

        highlightedUIObjects.Clear();
    }

    /// <summary>Shows the hand at the world position of an interface rectangle.</summary>
    public void ShowHand(UIRect targetObject)
    {
        ArgumentNullException.ThrowIfNull(targetObject);
        ShowHand(targetObject.Transform.Position);
    }

    /// <summary>Moves the hand to a world position and shows it.</summary>
    public void ShowHand(Vector3 pos)
    {
        if (pointingHandUIE == null)
        {
            return;
        }

        pointingHandUIE.Transform.Position = pos;
        pointingHandUIE.Show();
    }

    public void HideHand() => pointingHandUIE?.Hide();

    private IEnumerator<Wait?> Highlighting(SceneObject[] gos)
    {
        yield return WaitForEndOfFrame.Instance;
        foreach (var obj in gos)
        {
            if (!obj.Exists())
            {
                continue;
            }

            var canvas = obj.GetComponent<Canvas>() ?? obj.AddComponent<Canvas>();
            canvas.overrideSorting = true;
            canvas.sortingOrder = highlightLayerOrder + 1;
            if (obj.GetComponent<PointerInputReceiver>() == null)
            {
                obj.AddComponent<PointerInputReceiver>();
            }

            highlightedUIObjects.Add(obj);
        }

        bgUIE?.Show();
    }
}
