using Dohyo.Engine.Content;

namespace Dohyo.Engine;

/// <summary>
/// A settings asset that is checked as a whole once read and then prepared for fast use at run time
/// (clips, controllers, timelines). Read from content, faults are content errors; built in code, they
/// are thrown on first use.
/// </summary>
/// <remarks>The asset is prepared on first use; changing its fields afterwards has no effect.</remarks>
public abstract class PreparedAsset : SettingsAsset, ICheckedAsset
{
    private object? prepared;

    /// <summary>The prepared form; subclasses expose it typed.</summary>
    private protected object Prepared
    {
        get
        {
            if (prepared == null)
            {
                var check = new AssetCheck(Runtime.CurrentOrNull?.Types, string.IsNullOrEmpty(AssetName) ? GetType().Name : AssetName);
                CheckValues(check);
                check.ThrowIfProblems();
                prepared = Prepare(check.Types);
            }

            return prepared;
        }
    }

    void ICheckedAsset.Check(AssetCheck check)
    {
        CheckValues(check);
        if (!check.HasProblems)
        {
            prepared = Prepare(check.Types);
        }
    }

    private protected abstract void CheckValues(AssetCheck check);

    private protected abstract object Prepare(TypeRegistry? types);
}
