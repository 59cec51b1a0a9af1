using System.Reflection;
using Jitter2.Collision;

namespace Dohyo.Engine;

/// <summary>
/// Starts the physics library's table of candidate pairs small.
/// </summary>
/// <remarks>
/// The library lists the pairs of shapes whose boxes overlap in an open-addressed table that starts with
/// 16,384 slots, and every step it walks every slot to find them: with the few hundred pairs of a level that
/// walk was a sixth of a frame. The table grows by itself (to the library's own size) once it is half full,
/// and never shrinks below what it started with, so starting it at <see cref="StartSlots"/> only makes the walk
/// shorter. The table is not public: when this version of the library lays it out differently, nothing is
/// changed and the world works as before.
/// </remarks>
internal static class PairTable
{
    /// <summary>Slots to start with: room for 1,024 candidate pairs before the table grows (a power of two).</summary>
    public const int StartSlots = 2048;

    private static readonly FieldInfo? PairsField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.NonPublic | BindingFlags.Instance);

    /// <summary>Shrinks the table of a tree that has no pair yet; true when it did.</summary>
    public static bool StartSmall(DynamicTree tree)
    {
        if (tree.HashSetInfo is not { Count: 0, TotalSize: > StartSlots } || PairsField?.GetValue(tree) is not { } pairs)
        {
            return false;
        }

        if (pairs.GetType().GetField("Slots", BindingFlags.Public | BindingFlags.Instance) is not { FieldType.IsArray: true } slotsField
            || slotsField.FieldType.GetElementType() is not { } slotType)
        {
            return false;
        }

        slotsField.SetValue(pairs, Array.CreateInstance(slotType, StartSlots));
        return tree.HashSetInfo.TotalSize == StartSlots;
    }
}
