namespace Dohyo.Engine;

/// <summary>Tells a layout group how big this child wants to be. A negative value leaves that size to the child's content.</summary>
public sealed class LayoutElement : Component, IInterfaceInputs
{
    /// <summary>True keeps the object out of its parent's layout: it is neither placed nor counted.</summary>
    public bool ignoreLayout;

    /// <summary>The size the child never goes below, in canvas units.</summary>
    public float minWidth = -1f;

    public float minHeight = -1f;

    /// <summary>The size the child gets when there is room, in canvas units.</summary>
    public float preferredWidth = -1f;

    public float preferredHeight = -1f;

    /// <summary>The child's share of the room left over once everyone has their preferred size (0 takes none).</summary>
    public float flexibleWidth = -1f;

    public float flexibleHeight = -1f;

    // The same sizes for code, each reading and writing the authored field of the same name.
    public float MinWidth { get => minWidth; set => minWidth = value; }

    public float MinHeight { get => minHeight; set => minHeight = value; }

    public float PreferredWidth { get => preferredWidth; set => preferredWidth = value; }

    public float PreferredHeight { get => preferredHeight; set => preferredHeight = value; }

    public float FlexibleWidth { get => flexibleWidth; set => flexibleWidth = value; }

    public float FlexibleHeight { get => flexibleHeight; set => flexibleHeight = value; }

    private (bool Ignore, float MinWidth, float MinHeight, float PreferredWidth, float PreferredHeight, float FlexibleWidth, float FlexibleHeight) seen;

    bool IInterfaceInputs.ChangedSinceSeen() => seen != (ignoreLayout, minWidth, minHeight, preferredWidth, preferredHeight, flexibleWidth, flexibleHeight);

    void IInterfaceInputs.See() => seen = (ignoreLayout, minWidth, minHeight, preferredWidth, preferredHeight, flexibleWidth, flexibleHeight);
}
