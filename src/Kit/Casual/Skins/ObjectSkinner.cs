using Dohyo.Engine;

namespace VAzezuzGameKit;

/// <summary>
/// Swaps the look of one object: clones the chosen skin template (content path <see cref="skinsPath"/> + "/" +
/// skin name) under a holder and destroys the previous clone. On start it can load the skin whose name is
/// stored under <see cref="objectID"/> + "_SKIN", or <see cref="defaultSkin"/>.
/// </summary>
/// <remarks>
/// A clone carries its template's name, so the current clone's name tells which skin is shown. Loads started
/// one after another are not cancelled: the last to finish wins.
/// </remarks>
public class ObjectSkinner : Component
{
    public const string SkinKeySuffix = "_SKIN";
    public const string AlreadyLoaded = "No need to load the skin again.";
    public const string LoadFailed = "Couldn't load the skin.";

    public EventHook OnSkinChanged = new();

    /// <summary>A group skinner drives this one; it loads nothing on its own start.</summary>
    public bool controlledByGroup;

    public string objectID = string.Empty;

    public string skinsPath = string.Empty;

    public string defaultSkin = string.Empty;

    /// <summary>Parent of the skin clone; the skinner's own object when empty.</summary>
    public Transform? skinHolder;

    /// <summary>The current skin clone; an already placed default skin authored here is replaced by the first load.</summary>
    public SceneObject? curSkinObject;

    public bool autoLoadSavedSkin = true;

    /// <summary>The name of the skin to load on start: the stored one, or the default.</summary>
    /// <remarks>
    /// A stored name whose template is gone (a skin dropped from the content since it was chosen) gives the
    /// default too, so the object never starts without a look.
    /// </remarks>
    public static string StoredSkinName(string objectID, string skinsPath, string defaultSkin)
    {
        var runtime = Runtime.Current;
        var key = objectID + SkinKeySuffix;
        if (!runtime.Store.HasKey(key))
        {
            return defaultSkin;
        }

        var stored = runtime.Store.GetString(key);
        return runtime.Assets.Exists(skinsPath + "/" + stored) ? stored : defaultSkin;
    }

    protected override void OnFirstFrame()
    {
        if (!controlledByGroup && autoLoadSavedSkin)
        {
            LoadSkin(StoredSkinName(objectID, skinsPath, defaultSkin));
        }
    }

    /// <summary>Loads a skin by name, at once or over frames; an unknown name keeps the current skin.</summary>
    public void LoadSkin(string skinName, bool immediate = false)
    {
        if (immediate)
        {
            var template = Runtime.Assets.Load<SceneObject>(skinsPath + "/" + skinName);
            if (template == null)
            {
                Runtime.Log.Info(LoadFailed);
                return;
            }

            ApplySkin(template);
            return;
        }

        StartTask(Loading(skinName));
    }

    /// <summary>Replaces the current clone by a clone of the template.</summary>
    public void ApplySkin(SceneObject skinTemplate)
    {
        ArgumentNullException.ThrowIfNull(skinTemplate);
        ClearSkin();
        var clone = Runtime.Clone(skinTemplate, skinHolder ?? Transform);
        clone.Name = skinTemplate.Name;
        curSkinObject = clone;
        OnSkinChanged.Invoke();
    }

    public void ClearSkin()
    {
        if (curSkinObject != null)
        {
            Runtime.Destroy(curSkinObject);
            curSkinObject = null;
        }
    }

    public SceneObject? CurrentSkin() => curSkinObject;

    private IEnumerator<Wait?> Loading(string skinName)
    {
        if (curSkinObject.Exists() && curSkinObject!.Name == skinName)
        {
            Runtime.Log.Info(AlreadyLoaded);
            yield break;
        }

        var load = Runtime.Assets.LoadAsync<SceneObject>(skinsPath + "/" + skinName);
        yield return load;
        if (load.Asset == null)
        {
            Runtime.Log.Info(LoadFailed);
            yield break;
        }

        ApplySkin(load.Asset);
    }
}
