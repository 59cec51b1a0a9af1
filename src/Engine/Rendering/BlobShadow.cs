using System.Numerics;

namespace Dohyo.Engine;

/// <summary>A soft dark disc on the ground under the object, which fades and shrinks as the object rises.</summary>
/// <remarks>
/// The disc lies on the horizontal plane at <see cref="groundHeight"/> straight below the object's origin.
/// Its size follows the object's scale, so a fighter twice as big casts a shadow twice as wide.
/// </remarks>
public sealed class BlobShadow : RenderComponent
{
    /// <summary>Radius of the disc at scale 1, in world units.</summary>
    public float radius = 0.5f;

    /// <summary>Darkness at the centre while the object stands on the ground, 0 to 1.</summary>
    public float opacity = 0.45f;

    /// <summary>Height of the ground the shadow lies on.</summary>
    public float groundHeight;

    /// <summary>Height above the ground at which the shadow has faded out.</summary>
    public float fadeHeight = 3f;

    /// <summary>
    /// Where the disc is drawn this frame: its centre on the ground, its radius and its opacity
    /// (0 when the object is below the ground or has risen past <see cref="fadeHeight"/>).
    /// </summary>
    public (Vector3 Centre, float Radius, float Opacity) GetDisc()
    {
        var position = Transform.Position;
        var scale = Transform.LossyScale;
        var size = radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        var height = position.Y - groundHeight;
        if (height < -0.05f * size || fadeHeight <= 0f)
        {
            return (new Vector3(position.X, groundHeight, position.Z), size, 0f);
        }

        var rise = Math.Clamp(height / fadeHeight, 0f, 1f);
        return (new Vector3(position.X, groundHeight, position.Z), size * (1f - (0.35f * rise)), Math.Clamp(opacity, 0f, 1f) * (1f - rise));
    }

    internal override void Join(Runtime runtime) => runtime.Rendering.BlobShadows.Add(this);

    internal override void Leave(Runtime runtime) => runtime.Rendering.BlobShadows.Remove(this);
}
