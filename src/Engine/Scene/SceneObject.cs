namespace Dohyo.Engine;

/// <summary>
/// An object of a scene: a name, tag and physics layer, a transform and the components attached to it.
/// </summary>
/// <remarks>
/// Objects built from content or cloned from a template live in a scene. Template objects loaded as
/// assets belong to no scene: they are never active in the hierarchy and their components are never
/// called; they only serve as the source of clones.
/// </remarks>
public sealed class SceneObject
{
    internal readonly List<Component> components = new();
    private int layer;
    private bool activeSelf = true;

    /// <summary>Creates a root object in the active scene of the running game.</summary>
    public SceneObject(string name)
        : this(name, Runtime.Current)
    {
    }

    internal SceneObject(string name, Runtime? runtime)
        : this(name, runtime, runtime?.Scenes.ActiveScene)
    {
    }

    /// <summary>Builds an object of a run, a root of <paramref name="rootOf"/> or, with null, of no scene yet.</summary>
    private SceneObject(string name, Runtime? runtime, Scene? rootOf)
    {
        Name = name;
        Transform = new Transform(this);
        Runtime = runtime;
        rootOf?.AddRoot(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(value, 31);
            layer = value;
        }
    }

    public Transform Transform { get; }

    /// <summary>The scene holding this object, or null for templates and destroyed objects.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The running game this object belongs to (null for objects of a closed run).</summary>
    public Runtime? Runtime { get; internal set; }

    /// <summary>True for an object loaded as a template asset (or a part of one).</summary>
    public bool IsTemplate => Scene == null && !IsDestroyed && Root.templateRoot;

    /// <summary>True once the object has been destroyed; a destroyed object must not be used.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from the moment destruction was requested until the end of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }

    /// <summary>True when the object survives scene loads.</summary>
    public bool KeptAcrossLoads => Scene != null && Scene.IsKeptScene;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all of its parents are active and it lives in a loaded scene.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.SceneObject.activeSelf)
                {
                    return false;
                }

                if (t.Parent == null)
                {
                    return t.SceneObject.Scene is { IsLoaded: true };
                }
            }

            return false;
        }
    }

    /// <summary>The topmost object of this object's hierarchy.</summary>
    public SceneObject Root
    {
        get
        {
            var t = Transform;
            while (t.Parent != null)
            {
                t = t.Parent;
            }

            return t.SceneObject;
        }
    }

    public IReadOnlyList<Component> Components => components;

    internal bool templateRoot;

    /// <summary>Sets the active flag; activating or deactivating calls the components as their state changes.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        var wasActive = ActiveInHierarchy;
        activeSelf = value;
        ActivationChanged(wasActive);
    }

    /// <summary>Marks the object (a root, or the root of its hierarchy) to survive scene loads.</summary>
    public void KeepAcrossLoads()
    {
        var root = Root;
        if (Runtime == null || root.Scene == null || root.Scene.IsKeptScene)
        {
            return;
        }

        root.Scene.RemoveRoot(root);
        Runtime.Scenes.KeptScene.AddRoot(root);
        root.SetSceneRecursive(Runtime.Scenes.KeptScene);
    }

    /// <summary>Adds a component of type T; on an active object it is created and enabled at once.</summary>
    public T AddComponent<T>()
        where T : Component, new()
    {
        return (T)AddComponent(typeof(T));
    }

    public Component AddComponent(Type type)
    {
        var component = Component.Instantiate(type);
        Attach(component);
        if (ActiveInHierarchy)
        {
            Runtime!.Lifecycle.CreateAndEnable(component);
        }

        return component;
    }

    internal void Attach(Component component)
    {
        component.SceneObject = this;
        components.Add(component);
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result;
    }

    /// <summary>Appends this object's components of type T to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first T on this object or its descendants (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene != null)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    /// <summary>The first T on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Re-parents the object; by default the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent != null && parent.IsChildOf(Transform))
        {
            throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.SceneObject.Name}'.");
        }

        var wasActive = ActiveInHierarchy;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        var lossy = Transform.LossyScale;

        if (Transform.Parent == null)
        {
            Scene?.RemoveRoot(this);
        }

        Transform.AttachTo(parent);
        if (parent == null)
        {
            var scene = Scene ?? Runtime?.Scenes.ActiveScene;
            scene?.AddRoot(this);
            SetSceneRecursive(scene);
        }
        else
        {
            SetSceneRecursive(parent.SceneObject.Scene);
        }

        if (keepWorldPose)
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
            var parentScale = parent?.LossyScale ?? System.Numerics.Vector3.One;
            Transform.LocalScale = new System.Numerics.Vector3(
                parentScale.X == 0 ? 0 : lossy.X / parentScale.X,
                parentScale.Y == 0 ? 0 : lossy.Y / parentScale.Y,
                parentScale.Z == 0 ? 0 : lossy.Z / parentScale.Z);
        }

        ActivationChanged(wasActive);
    }

    public override string ToString() => Name;

    /// <summary>Builds an object in no scene, for content being read and for clones, which are placed once complete.</summary>
    internal static SceneObject CreateUnattached(string name, Runtime? runtime) => new(name, runtime, rootOf: null);

    internal void SetActiveSilently(bool value) => activeSelf = value;

    /// <summary>Calls the components of this object and its descendants when a change made it active or inactive in the hierarchy.</summary>
    private void ActivationChanged(bool wasActive)
    {
        var isActive = ActiveInHierarchy;
        if (Runtime == null || wasActive == isActive)
        {
            return;
        }

        if (isActive)
        {
            Runtime.Lifecycle.Activate(this);
        }
        else
        {
            Runtime.Lifecycle.Deactivate(this);
        }
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children)
        {
            child.SceneObject.SetSceneRecursive(scene);
        }
    }

    /// <summary>Appends this object and its descendants in hierarchy order (pre-order).</summary>
    internal void CollectHierarchy(List<SceneObject> results)
    {
        results.Add(this);
        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectHierarchy(results);
        }
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive)
        where T : class
    {
        if (!includeInactive && Scene != null && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.CollectInChildren(results, includeInactive);
        }
    }
}
