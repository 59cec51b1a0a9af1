using System.Numerics;

namespace Dohyo.Engine;

/// <summary>
/// A pressable element: fires <see cref="onClick"/> when pressed and released over it while it is
/// interactable, and tints its graphic as the pointer hovers over it and presses it.
/// </summary>
/// <remarks>
/// A button that is not interactable, or lies under an <see cref="OpacityGroup"/> that is not, shows its
/// disabled colour and never clicks. A press that turns into a drag (of a scroll view around it) does not click.
/// </remarks>
public class Button : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>False makes the button ignore clicks and show <see cref="disabledColor"/>.</summary>
    public bool interactable = true;

    /// <summary>The graphic the colours tint; when empty, the first graphic on this object.</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.White;

    /// <summary>The tint while the pointer is over the button.</summary>
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f);

    /// <summary>The tint while the button is held down.</summary>
    public Color pressedColor = new(0.8f, 0.8f, 0.8f);

    /// <summary>The tint while the button is not interactable.</summary>
    public Color disabledColor = new(0.75f, 0.75f, 0.75f, 0.6f);

    /// <summary>Seconds a change of tint takes.</summary>
    public float colorFadeDuration = 0.08f;

    /// <summary>The scale the button shrinks or grows to while it is held down (1 keeps its size).</summary>
    public float pressedScale = 1f;

    /// <summary>Fired when the button is clicked while interactable.</summary>
    public EventHook onClick = new();

    private bool hovered;
    private bool held;
    private Color tint = Color.White;
    private float scale = 1f;
    private bool tintPlaced;

    /// <summary>The button's own interactable flag.</summary>
    public bool Interactable
    {
        get => interactable;
        set => interactable = value;
    }

    /// <summary>The click event.</summary>
    public EventHook OnClick => onClick;

    /// <summary>True while the pointer is over the button.</summary>
    public bool IsHovered => hovered;

    /// <summary>True while the button is held down.</summary>
    public bool IsHeld => held;

    /// <summary>The graphic being tinted.</summary>
    public Graphic? TargetGraphic => targetGraphic.Exists() ? targetGraphic : GetComponent<Graphic>();

    /// <summary>True when the button is enabled, interactable, and no opacity group above it says otherwise.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        for (var t = Transform; t != null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<OpacityGroup>();
            if (group != null && group.Enabled && !group.interactable)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Clicks the button from code, as a tap would: nothing happens unless it is interactable.</summary>
    public void Press()
    {
        if (IsInteractable())
        {
            onClick.Invoke();
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData) => hovered = true;

    public virtual void OnPointerExit(PointerEventData eventData) => hovered = false;

    public virtual void OnPointerDown(PointerEventData eventData) => held = IsInteractable();

    public virtual void OnPointerUp(PointerEventData eventData) => held = false;

    public virtual void OnPointerClick(PointerEventData eventData) => Press();

    protected override void OnEnabled()
    {
        tintPlaced = false;
        ApplyVisuals(0f);
    }

    protected override void OnDisabled()
    {
        hovered = false;
        held = false;
        if (TargetGraphic is { } graphic)
        {
            graphic.Tint = Color.White;
        }

        if (GetComponent<UIRect>() is { } rect)
        {
            rect.PressScale = Vector2.One;
        }
    }

    protected override void OnEveryFrame() => ApplyVisuals(Runtime.Time.UnscaledDeltaTime);

    private void ApplyVisuals(float deltaTime)
    {
        var interactableNow = IsInteractable();
        if (!interactableNow)
        {
            held = false;
        }

        var target = !interactableNow ? disabledColor
            : held && hovered ? pressedColor
            : hovered || held ? highlightedColor
            : normalColor;
        var targetScale = held && hovered ? pressedScale : 1f;

        var step = colorFadeDuration <= 0.001f || !tintPlaced ? 1f : Math.Clamp(deltaTime / colorFadeDuration, 0f, 1f);
        tint = Color.Lerp(tint, target, step);
        scale = float.Lerp(scale, targetScale, step);
        tintPlaced = true;

        if (TargetGraphic is { } graphic)
        {
            graphic.Tint = tint;
        }

        if (GetComponent<UIRect>() is { } rect)
        {
            rect.PressScale = new Vector2(scale);
        }
    }
}
