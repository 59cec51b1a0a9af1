/*
 * Stores the renderer's colour and the local scale once at creation, then switches between those
 * and the lit values as ZPointerEventSystem3D calls the enter and exit methods.
 */
using System.Numerics;
using Dohyo.Engine;

namespace VeskoKit.Demos;

/// <summary>Lights its object up while the pointer hovers over it (heard through the 3D pointer relay).</summary>
public sealed class HoverLight : Component, IZPointerEnter, IZPointerExit
{
    public Color litColor = new(1f, 0.85f, 0.3f);

    public float litScale = 1.15f;

    [NotAuthored]
    public bool isLit;

    private MeshRenderer? display;
    private Color normalColor;
    private Vector3 normalScale;

    public void OnZPointerEnter()
    {
        isLit = true;
        if (display != null)
        {
            display.color = litColor;
        }

        // Scaled from the stored size, not the current one, so a repeated enter gives 1.15 again
        // and not 1.3225.
        Transform.LocalScale = normalScale * litScale;
    }

    public void OnZPointerExit()
    {
        isLit = false;
        if (display != null)
        {
            display.color = normalColor;
        }

        Transform.LocalScale = normalScale;
    }

    protected override void OnCreated()
    {
        display = GetComponent<MeshRenderer>();
        // Without a renderer white is only a filler, since both handlers then skip the colour and
        // change just the scale.
        normalColor = display?.color ?? Color.White;
        normalScale = Transform.LocalScale;
    }
}
