/*
 * Turns the frame's pointer input into calls on handler components. ProcessPointer finds the
 * object under the pointer, fills the shared eventData, then deals with hover, press, drag,
 * release and scroll in that order. FindHandler picks the press, click and drag targets once, at
 * the press, and fields keep them until release, so the events still reach them when the pointer
 * has moved elsewhere. Send drops targets that are gone or inactive, and SendTo calls the matching
 * components.
 */
using System.Numerics;

namespace Dohyo.Engine;

// Pointer events: hover, press, click, drag and scroll, sent to the first object at or above the hit element that hears them.
public sealed partial class InterfaceSystem
{
    private readonly Stack<List<Component>> spareHandlerLists = new();
    private readonly List<SceneObject> hoverChain = new();
    private readonly List<SceneObject> newHoverChain = new();
    /// <summary>
    /// One instance serves all events and is rewritten as input is processed, so a handler that
    /// needs values later must copy them.
    /// </summary>
    private readonly PointerEventData eventData = new();
    private SceneObject? pressTarget;
    private SceneObject? clickTarget;
    private SceneObject? dragTarget;
    private bool dragging;
    /// <summary>
    /// Set at each press and withdrawn when the press turns into a drag of an object other than the
    /// click target.
    /// </summary>
    private bool eligibleForClick;
    private bool pressActive;
    private Vector2 lastPointer;

    private void ProcessPointer()
    {
        var input = runtime.Input;
        var position = input.PointerPosition;
        var hit = HitTest(position)?.SceneObject;

        eventData.Position = position;
        // Computed before lastPointer is updated; the other way round it would be zero.
        eventData.Delta = position - lastPointer;
        eventData.ScrollDelta = input.ScrollDelta;
        eventData.HoveredObject = hit;
        lastPointer = position;

        UpdateHover(hit);

        if (input.PointerPressed)
        {
            eventData.PressPosition = position;
            eventData.PressTime = runtime.Time.Time;
            // An object that hears only clicks still becomes the pressed object; the down event
            // sent to it then finds no matching component and does nothing.
            pressTarget = FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);
            clickTarget = FindHandler<IPointerClickHandler>(hit);
            dragTarget = FindHandler<IDragHandler>(hit);
            eventData.PressedObject = pressTarget;
            eventData.DraggedObject = dragTarget;
            eligibleForClick = true;
            dragging = false;
            pressActive = true;
            Send<IPointerDownHandler>(pressTarget, static (h, e) => h.OnPointerDown(e));
        }

        // The release frame is included, so a fast drag whose movement arrives together with the
        // release still gets its begin and drag events before its end.
        if (pressActive && (input.PointerHeld || input.PointerReleased))
        {
            // Distance is measured from the press position, not the previous frame, so slow
            // movement adds up to the threshold.
            if (!dragging && dragTarget.Exists() && Vector2.Distance(position, eventData.PressPosition) >= DragThreshold)
            {
                dragging = true;
                eventData.Dragging = true;

                // A press that becomes someone else's drag is no longer a click.
                if (clickTarget != dragTarget)
                {
                    eligibleForClick = false;
                }

                Send<IBeginDragHandler>(dragTarget, static (h, e) => h.OnBeginDrag(e));
            }

            if (dragging && eventData.Delta != Vector2.Zero)
            {
                Send<IDragHandler>(dragTarget, static (h, e) => h.OnDrag(e));
            }
        }

        // A pointer that is no longer held ends the press even if no release was reported. Up,
        // click and end drag go out in that order, before the targets are cleared, so handlers can
        // still read them.
        if (pressActive && (input.PointerReleased || !input.PointerHeld))
        {
            Send<IPointerUpHandler>(pressTarget, static (h, e) => h.OnPointerUp(e));
            // Handlers are compared, not hit elements: pressing a button's label and releasing on
            // its icon is a click, while releasing outside the button is not.
            if (eligibleForClick && clickTarget.Exists() && FindHandler<IPointerClickHandler>(hit) == clickTarget)
            {
                Send<IPointerClickHandler>(clickTarget, static (h, e) => h.OnPointerClick(e));
            }

            if (dragging)
            {
                Send<IEndDragHandler>(dragTarget, static (h, e) => h.OnEndDrag(e));
            }

            pressActive = false;
            dragging = false;
            eventData.Dragging = false;
            pressTarget = null;
            clickTarget = null;
            dragTarget = null;
            eventData.PressedObject = null;
            eventData.DraggedObject = null;
        }

        if (input.ScrollDelta != 0f)
        {
            Send<IScrollHandler>(FindHandler<IScrollHandler>(hit), static (h, e) => h.OnScroll(e));
        }
    }

    /// <summary>
    /// Compares the chain from the hit object up to its root with the previous one. Moving between
    /// two children of a panel sends exit and enter to the children only, since the panel is in
    /// both chains. A null hit gives an empty chain, so everything hovered exits.
    /// </summary>
    private void UpdateHover(SceneObject? hit)
    {
        newHoverChain.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            newHoverChain.Add(t.SceneObject);
        }

        foreach (var obj in hoverChain)
        {
            if (!newHoverChain.Contains(obj))
            {
                SendTo<IPointerExitHandler>(obj, static (h, e) => h.OnPointerExit(e));
            }
        }

        // The chain runs from child to root, so walking it backwards enters parents before their
        // children; the exits above go child first.
        for (var i = newHoverChain.Count - 1; i >= 0; i--)
        {
            var obj = newHoverChain[i];
            if (!hoverChain.Contains(obj))
            {
                SendTo<IPointerEnterHandler>(obj, static (h, e) => h.OnPointerEnter(e));
            }
        }

        hoverChain.Clear();
        hoverChain.AddRange(newHoverChain);
    }

    /// <summary>The first object at or above <paramref name="obj"/> with an enabled component of kind T.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? obj)
        where T : class
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.Components)
            {
                if (component is T && component.IsActiveAndEnabled)
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Accepts null, as when nothing under the press handles the event, and a target destroyed or
    /// deactivated since the press.
    /// </summary>
    private void Send<T>(SceneObject? target, Action<T, PointerEventData> call)
        where T : class
    {
        if (target.Exists() && target!.ActiveInHierarchy)
        {
            SendTo(target, call);
        }
    }

    private void SendTo<T>(SceneObject target, Action<T, PointerEventData> call)
        where T : class
    {
        if (!target.Exists())
        {
            return;
        }

        // A copy of the object's components, since a handler may add or remove some; the copies are reused
        // (one per depth, should a handler's call send another event) so a drag allocates nothing per event.
        var snapshot = spareHandlerLists.Count > 0 ? spareHandlerLists.Pop() : new List<Component>();
        try
        {
            snapshot.AddRange(target.Components);
            foreach (var component in snapshot)
            {
                // Checked just before each call, so a component that an earlier handler disabled
                // is skipped.
                if (component is T handler && component.IsActiveAndEnabled)
                {
                    try
                    {
                        call(handler, eventData);
                    }
                    catch (Exception e)
                    {
                        // Caught per component, so one failing handler does not keep the others
                        // from hearing the event.
                        runtime.ReportException(e, component);
                    }
                }
            }
        }
        finally
        {
            // Cleared before it goes back, since the next user appends to the list without
            // emptying it.
            snapshot.Clear();
            spareHandlerLists.Push(snapshot);
        }
    }
}
