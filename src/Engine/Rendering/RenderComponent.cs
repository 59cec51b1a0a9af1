namespace Dohyo.Engine;

/// <summary>
/// The base of the components that describe what is drawn (meshes, sprites, particles, shadows, lights,
/// the sky, cameras). Each joins the run's <see cref="RenderWorld"/> (or camera rig) while it is enabled on
/// an active object and leaves it when disabled, so drawing walks flat lists of what is visible.
/// </summary>
/// <remarks>Subclasses that override <see cref="OnEnabled"/> or <see cref="OnDisabled"/> must call the base.</remarks>
public abstract class RenderComponent : Component
{
    internal int listSlot = -1;

    protected override void OnEnabled() => Join(Runtime);

    protected override void OnDisabled() => Leave(Runtime);

    internal abstract void Join(Runtime runtime);

    internal abstract void Leave(Runtime runtime);
}
