namespace Dohyo.Engine;

/// <summary>Creating, cloning, destroying and finding scene objects.</summary>
public sealed partial class Runtime
{
    /// <summary>
    /// Clones an object (a template or any scene object) with its whole subtree into the active scene, or
    /// under <paramref name="parent"/>. References inside the subtree point to the clone's own objects and
    /// components. When the clone is active, its components are created and enabled during this call.
    /// </summary>
    public SceneObject Clone(SceneObject original, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException($"'{original.Name}' has been destroyed and cannot be cloned.", nameof(original));
        }

        var clone = ObjectCloner.CloneUnattached(original, this);
        if (parent != null)
        {
            clone.Transform.AttachTo(parent);
            clone.SetSceneRecursive(parent.SceneObject.Scene);
        }
        else
        {
            var scene = Scenes.ActiveScene ?? throw new InvalidOperationException("There is no scene to clone into.");
            scene.AddRoot(clone);
            clone.SetSceneRecursive(scene);
        }

        if (clone.ActiveInHierarchy)
        {
            Lifecycle.Activate(clone);
        }

        return clone;
    }

    /// <summary>Clones an object and places it at a world position and rotation.</summary>
    public SceneObject Clone(SceneObject original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        // Place the copy before any of its components hears about it, as they read their pose when created.
        var wasActive = original.ActiveSelf;
        var staging = ObjectCloner.CloneUnattached(original, this);
        staging.SetActiveSilently(false);
        if (parent != null)
        {
            staging.Transform.AttachTo(parent);
            staging.SetSceneRecursive(parent.SceneObject.Scene);
        }
        else
        {
            var scene = Scenes.ActiveScene ?? throw new InvalidOperationException("There is no scene to clone into.");
            scene.AddRoot(staging);
            staging.SetSceneRecursive(scene);
        }

        staging.Transform.Position = position;
        staging.Transform.Rotation = rotation;
        if (wasActive)
        {
            staging.SetActive(true);
        }

        return staging;
    }

    /// <summary>Destroys an object and its subtree at the end of the frame. Safe during any callback.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj != null && !obj.IsDestroyed)
        {
            Lifecycle.RequestDestroy(obj);
        }
    }

    /// <summary>Destroys a single component at the end of the frame; its object stays.</summary>
    public void Destroy(Component? component)
    {
        if (component != null && !component.IsDestroyed)
        {
            Lifecycle.RequestDestroy(component);
        }
    }

    /// <summary>The first component of type T in the loaded scenes, in hierarchy order.</summary>
    public T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        // No iterator and no boxed enumerators: game code looks things up every frame.
        if (Scenes.ActiveScene is { IsLoaded: true } active && FirstIn<T>(active, includeInactive) is { } inActive)
        {
            return inActive;
        }

        return FirstIn<T>(Scenes.KeptScene, includeInactive);
    }

    /// <summary>Every component of type T in the loaded scenes, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        foreach (var scene in LoadedScenes())
        {
            foreach (var root in scene.Roots)
            {
                result.AddRange(root.GetComponentsInChildren<T>(includeInactive));
            }
        }

        return result;
    }

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public SceneObject? FindObject(string name)
    {
        foreach (var obj in AllObjects(includeInactive: false))
        {
            if (obj.Name == name)
            {
                return obj;
            }
        }

        return null;
    }

    /// <summary>The first active object with this tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var obj in AllObjects(includeInactive: false))
        {
            if (obj.Tag == tag)
            {
                return obj;
            }
        }

        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var result = new List<SceneObject>();
        foreach (var obj in AllObjects(includeInactive: false))
        {
            if (obj.Tag == tag)
            {
                result.Add(obj);
            }
        }

        return result;
    }

    /// <summary>Every object of the loaded scenes in hierarchy order, the active scene first.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true)
    {
        var buffer = new List<SceneObject>();
        foreach (var scene in LoadedScenes())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                buffer.Clear();
                root.CollectHierarchy(buffer);
                foreach (var obj in buffer.ToArray())
                {
                    if (includeInactive || obj.ActiveInHierarchy)
                    {
                        yield return obj;
                    }
                }
            }
        }
    }

    private static T? FirstIn<T>(Scene scene, bool includeInactive)
        where T : class
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var found = roots[i].GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private IEnumerable<Scene> LoadedScenes()
    {
        if (Scenes.ActiveScene is { IsLoaded: true } active)
        {
            yield return active;
        }

        yield return Scenes.KeptScene;
    }
}
