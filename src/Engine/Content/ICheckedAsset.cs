namespace Dohyo.Engine.Content;

/// <summary>
/// A settings asset that checks its own values once its file has been read without errors, so faults
/// that span several fields (a name that must match another entry, keys out of order) are reported
/// like every other content error: with the file, the line and the place.
/// </summary>
internal interface ICheckedAsset
{
    void Check(AssetCheck check);
}
