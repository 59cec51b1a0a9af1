/*
 * Loads one skin template and clones it into each listed skinner, so a whole group changes look
 * from a single load. Start-up and outside callers both go through LoadSkin, whose task raises the
 * group's event after the last skinner is done.
 */
using Dohyo.Engine;

namespace VAzezuzGameKit;

/// <summary>Applies one skin, loaded from its own path, to several skinners at once.</summary>
public class GroupObjectSkinner : Component
{
    public EventHook OnSkinChanged = new();

    public ObjectSkinner[] objectSkinners = Array.Empty<ObjectSkinner>();

    public string objectID = string.Empty;

    public string skinsPath = string.Empty;

    public string defaultSkin = string.Empty;

    public bool autoLoadSavedSkin = true;

    protected override void OnFirstFrame()
    {
        if (autoLoadSavedSkin)
        {
            LoadSkin(ObjectSkinner.StoredSkinName(objectID, skinsPath, defaultSkin));
        }
    }

    public void LoadSkin(string skinName) => StartTask(Loading(skinName));

    /// <summary>The first skinner's current clone.</summary>
    public SceneObject? CurrentSkin() => objectSkinners.Length > 0 ? objectSkinners[0].CurrentSkin() : null;

    private IEnumerator<Wait?> Loading(string skinName)
    {
        // Only the first skinner is compared, so it stands for the whole group here.
        if (CurrentSkin() is { IsDestroyed: false } current && current.Name == skinName)
        {
            Runtime.Log.Info(ObjectSkinner.AlreadyLoaded);
            yield break;
        }

        var load = Runtime.Assets.LoadAsync<SceneObject>(skinsPath + "/" + skinName);
        yield return load;
        if (load.Asset == null)
        {
            Runtime.Log.Info(ObjectSkinner.LoadFailed);
            yield break;
        }

        foreach (var skinner in objectSkinners)
        {
            // ApplySkin raises that skinner's own OnSkinChanged, so those events come before the
            // group's.
            skinner.ApplySkin(load.Asset);
        }

        OnSkinChanged.Invoke();
    }
}
