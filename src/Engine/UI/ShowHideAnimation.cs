using System.Numerics;

namespace Dohyo.Engine;

/// <summary>One animation of a show/hide element: what it changes, and how long and how late it runs when the element shows and hides.</summary>
[Serializable]
public sealed class ShowHideAnimation
{
    public ShowHideEffect effect = ShowHideEffect.Fade;

    /// <summary>Seconds the animation takes when the element shows.</summary>
    public float showDuration = 0.3f;

    /// <summary>Seconds between the order to show and the start of the animation.</summary>
    public float showDelay;

    /// <summary>Seconds the animation takes when the element hides.</summary>
    public float hideDuration = 0.25f;

    /// <summary>Seconds between the order to hide and the start of the animation.</summary>
    public float hideDelay;

    public UIEase showEase = UIEase.OutCubic;

    public UIEase hideEase = UIEase.InCubic;

    /// <summary>The opacity of a hidden element (fade).</summary>
    public float hiddenAlpha;

    /// <summary>The scale of a hidden element (scale).</summary>
    public Vector2 hiddenScale = Vector2.Zero;

    /// <summary>The edge a sliding element comes in from and leaves by (slide).</summary>
    public SlideEdge slideFrom = SlideEdge.Bottom;

    /// <summary>How far a hidden element stands from its place, in canvas units; 0 means a whole canvas away (slide).</summary>
    public float slideDistance;

    /// <summary>The time from the order to show until this animation ends.</summary>
    public float ShowTime => MathF.Max(0f, showDelay) + MathF.Max(0f, showDuration);

    /// <summary>The time from the order to hide until this animation ends.</summary>
    public float HideTime => MathF.Max(0f, hideDelay) + MathF.Max(0f, hideDuration);
}
