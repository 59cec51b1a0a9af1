using System.Numerics;
using Dohyo.Engine;

/// <summary>
/// The keys' highlight over a menu's buttons, so a keyboard or a gamepad can use it: the arrow keys (W and S
/// too) move it, Enter or Space presses the highlighted button, and an outline is placed round it.
/// </summary>
/// <remarks>
/// The highlight stays hidden until a key moves it; the first such key shows it where it is (past a button
/// that cannot be pressed), later ones move it, wrapping round and skipping the buttons that cannot be pressed.
/// </remarks>
public sealed class MenuKeyFocus
{
    private readonly List<Button> buttons = new();
    private int focused;
    private bool shown;

    /// <summary>The highlighted button, or null while no key has moved the highlight.</summary>
    public Button? FocusedButton => shown && focused < buttons.Count ? buttons[focused] : null;

    /// <summary>Takes the menu's buttons, top to bottom; missing ones are left out.</summary>
    public void SetButtons(params Button?[] menuButtons)
    {
        buttons.Clear();
        foreach (var button in menuButtons)
        {
            if (button != null)
            {
                buttons.Add(button);
            }
        }
    }

    /// <summary>Puts the highlight back on the first button, hidden.</summary>
    public void Reset()
    {
        focused = 0;
        shown = false;
    }

    /// <summary>Moves the highlight by this frame's keys and presses the highlighted button on Enter or Space.</summary>
    public void ReadKeys(InputState input)
    {
        if (buttons.Count == 0)
        {
            return;
        }

        var step = (input.WasKeyPressed(Key.Down) || input.WasKeyPressed(Key.S) ? 1 : 0)
            - (input.WasKeyPressed(Key.Up) || input.WasKeyPressed(Key.W) ? 1 : 0);
        if (step != 0)
        {
            // The first key press shows the highlight where it is; later ones move it past switched-off buttons.
            if (shown)
            {
                focused = NextInteractable(focused, step);
            }
            else if (!buttons[focused].IsInteractable())
            {
                focused = NextInteractable(focused, 1);
            }

            shown = true;
        }

        if (input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Space))
        {
            buttons[focused].Press();
        }
    }

    /// <summary>Shows <paramref name="ring"/> round the highlighted button, <paramref name="padding"/> canvas units larger, or hides it.</summary>
    public void PlaceRing(UIRect? ring, float padding)
    {
        if (ring == null)
        {
            return;
        }

        var target = FocusedButton?.GetComponent<UIRect>();
        ring.SceneObject.SetActive(target != null);
        if (target != null)
        {
            ring.anchoredPosition = target.anchoredPosition;
            ring.sizeDelta = target.sizeDelta + new Vector2(padding, padding);
            if (ring.GetComponent<Image>() is { shape: ImageShape.RoundedRectangle } outline)
            {
                outline.cornerRadius = ring.sizeDelta.Y / 2f;
            }
        }
    }

    private int NextInteractable(int from, int step)
    {
        for (var i = 1; i <= buttons.Count; i++)
        {
            var index = ((from + (step * i)) % buttons.Count + buttons.Count) % buttons.Count;
            if (buttons[index].IsInteractable())
            {
                return index;
            }
        }

        return from;
    }
}
