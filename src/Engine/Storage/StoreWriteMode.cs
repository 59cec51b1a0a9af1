namespace Dohyo.Engine;

/// <summary>How long a call that changes a value of the <see cref="PersistentStore"/> waits for the file.</summary>
public enum StoreWriteMode
{
    /// <summary>The call returns once the change is committed, or after <see cref="PersistentStore.WriteWait"/> at most.</summary>
    WaitForCommit,

    /// <summary>
    /// The call hands the change to the store's writer thread and returns at once, for callers that must not
    /// wait on a disk (a frame): the file holds the change a few milliseconds later, and closing the store
    /// writes what is still pending.
    /// </summary>
    WriteBehind,
}
