using System.Numerics;
using Dohyo.Engine;

/// <summary>
/// A gentle beat for a mark on the ground (a kept swipe's arrow, the ring under an opponent whose turn it is):
/// while the object is shown its meshes and sprites breathe between their authored colour and <see cref="dimming"/>
/// of its opacity, and the object between its authored scale and <see cref="swell"/> larger, once every
/// <see cref="period"/> seconds. Each showing starts from the authored look.
/// </summary>
public sealed class GroundPulse : Component
{
    /// <summary>Seconds of one beat.</summary>
    public float period = 0.8f;

    /// <summary>The share of the opacity kept at the dimmest point (1 keeps it steady).</summary>
    public float dimming = 0.55f;

    /// <summary>How much larger the object grows at the fullest point, as a share of its authored scale.</summary>
    public float swell = 0.08f;

    private readonly List<(MeshRenderer Renderer, Color Color)> meshes = new();
    private readonly List<(SpriteRenderer Renderer, Color Color)> sprites = new();
    private Vector3 authoredScale;
    private double shownAt;

    protected override void OnCreated()
    {
        authoredScale = Transform.LocalScale;
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            meshes.Add((renderer, renderer.color));
        }

        foreach (var renderer in GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
        {
            sprites.Add((renderer, renderer.color));
        }
    }

    protected override void OnEnabled() => shownAt = Runtime.Time.TimeAsDouble;

    protected override void OnDisabled() => Apply(0f);

    protected override void OnEveryFrame()
    {
        if (period <= 0f)
        {
            return;
        }

        var phase = (float)((Runtime.Time.TimeAsDouble - shownAt) / period);
        Apply(0.5f - (0.5f * MathF.Cos(phase * MathF.Tau)));
    }

    /// <summary>Places the beat: 0 is the authored look, 1 the dimmest and largest.</summary>
    private void Apply(float beat)
    {
        Transform.LocalScale = authoredScale * (1f + (swell * beat));
        var opacity = 1f - ((1f - dimming) * beat);
        foreach (var (renderer, color) in meshes)
        {
            renderer.color = color with { A = color.A * opacity };
        }

        foreach (var (renderer, color) in sprites)
        {
            renderer.color = color with { A = color.A * opacity };
        }
    }
}
