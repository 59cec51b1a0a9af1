namespace Dohyo.Engine;

/// <summary>Something kept in an <see cref="SlotList{T}"/> of a frame system: it remembers its place there (−1 when absent).</summary>
internal interface IUpdateListItem
{
    int UpdateSlot { get; set; }
}
