using System.Numerics;

namespace Dohyo.Engine;

/// <summary>
/// The scene's sun-like light, shining along the object's forward axis, with the ambient light of the sky
/// above and the ground below and a rim light that outlines round bodies against the floor.
/// </summary>
/// <remarks>One light is used: the first enabled one.</remarks>
public sealed class DirectionalLight : RenderComponent
{
    /// <summary>Colour of the direct light.</summary>
    public Color color = new(1f, 0.93f, 0.82f);

    /// <summary>Strength of the direct light.</summary>
    public float intensity = 0.8f;

    /// <summary>Ambient light falling on surfaces that face up.</summary>
    public Color skyColor = new(0.42f, 0.46f, 0.58f);

    /// <summary>Ambient light reaching surfaces that face down.</summary>
    public Color groundColor = new(0.3f, 0.24f, 0.22f);

    /// <summary>Colour of the rim light on edges seen side-on.</summary>
    public Color rimColor = new(1f, 0.86f, 0.72f);

    /// <summary>Strength of the rim light, 0 for none.</summary>
    public float rimStrength = 0.4f;

    /// <summary>The direction the light travels in (world space, length 1).</summary>
    public Vector3 Direction => Transform.Forward;

    internal override void Join(Runtime runtime) => runtime.Rendering.Lights.Add(this);

    internal override void Leave(Runtime runtime) => runtime.Rendering.Lights.Remove(this);
}
