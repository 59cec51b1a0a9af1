namespace Dohyo.Engine;

/// <summary>
/// A component whose fields the interface's layout or draw list read: it remembers the values the last
/// layout saw, so the interface can tell whether laying out again would change anything.
/// </summary>
/// <remarks>
/// Fields are compared, not announced by setters: authored fields are plain public fields that any code
/// (a tween, a screen's script) writes directly, and a comparison also catches those writes.
/// </remarks>
internal interface IInterfaceInputs
{
    /// <summary>True when a field differs from the value it had at <see cref="See"/>.</summary>
    bool ChangedSinceSeen();

    /// <summary>Remembers the fields' values as the layout that just ran saw them.</summary>
    void See();
}
