/*
 * Listens to a field of view's enter and exit events while enabled, turning reports about its own
 * object into a flag and a colour swap.
 */
using Dohyo.Engine;

namespace VeskoKit.Demos;

/// <summary>Lights its object up while a <see cref="ZFieldOfView"/> sees it.</summary>
public sealed class SightLight : Component
{
    public ZFieldOfView? watcher;

    public Color seenColor = new(1f, 0.3f, 0.25f);

    [NotAuthored]
    public bool isSeen;

    private MeshRenderer? display;
    private Color normalColor;
    private Action<SceneObject>? enter;
    private Action<SceneObject>? exit;

    protected override void OnCreated()
    {
        display = GetComponent<MeshRenderer>();
        // Read once, at creation: a colour set on the renderer later is replaced by this one when
        // sight ends.
        normalColor = display?.color ?? Color.White;
    }

    protected override void OnEnabled()
    {
        // Kept in fields so that OnDisabled removes the very delegates added here; a new lambda
        // there would not match.
        enter ??= obj => Light(obj, true);
        exit ??= obj => Light(obj, false);
        watcher?.OnSightEnter.AddListener(enter);
        watcher?.OnSightExit.AddListener(exit);
    }

    protected override void OnDisabled()
    {
        if (enter != null && exit != null)
        {
            watcher?.OnSightEnter.RemoveListener(enter);
            watcher?.OnSightExit.RemoveListener(exit);
        }
    }

    private void Light(SceneObject obj, bool seen)
    {
        if (!ReferenceEquals(obj, SceneObject))
        {
            return;
        }

        isSeen = seen;
        if (display != null)
        {
            display.color = seen ? seenColor : normalColor;
        }
    }
}
