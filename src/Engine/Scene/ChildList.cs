using System.Collections;

namespace Dohyo.Engine;

/// <summary>
/// A transform's children in order, read-only. A <c>foreach</c> over it uses the list's own enumerator, a
/// value, so walking a hierarchy allocates nothing (an enumerator reached through the interface is an object
/// for every walk). As the list's enumerator, it fails when the children change during the walk.
/// </summary>
public readonly struct ChildList : IReadOnlyList<Transform>
{
    private readonly List<Transform> items;

    internal ChildList(List<Transform> items)
    {
        this.items = items;
    }

    public int Count => items.Count;

    public Transform this[int index] => items[index];

    public List<Transform>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
