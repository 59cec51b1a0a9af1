namespace Dohyo.Engine;

/// <summary>What is seen behind everything: one colour or a vertical gradient, and an optional haze that fades distant things into it.</summary>
/// <remarks>One sky is used: the first enabled one. Without a sky the camera's background colour shows.</remarks>
public sealed class Sky : RenderComponent
{
    /// <summary>Colour at the top of the screen (the only colour without <see cref="gradient"/>).</summary>
    public Color topColor = new(0.55f, 0.7f, 0.9f);

    /// <summary>Colour at the bottom of the screen.</summary>
    public Color bottomColor = new(0.95f, 0.85f, 0.75f);

    /// <summary>Blends from the top colour to the bottom colour down the screen.</summary>
    public bool gradient = true;

    /// <summary>Colour distant surfaces fade into; its alpha is how far they fade at most.</summary>
    public Color fogColor = new(0, 0, 0, 0);

    /// <summary>Distance from the camera at which the haze begins.</summary>
    public float fogStart = 10f;

    /// <summary>Distance at which the haze is thickest.</summary>
    public float fogEnd = 40f;

    /// <summary>How much the corners of the picture darken, 0 (not at all) to 1, drawing the eye to the middle.</summary>
    public float vignette;

    internal override void Join(Runtime runtime) => runtime.Rendering.Skies.Add(this);

    internal override void Leave(Runtime runtime) => runtime.Rendering.Skies.Remove(this);
}
