using Dohyo.Engine;

namespace VeskoKit.Tests.Util;

/// <summary>A pool unit that counts its own lifecycle calls.</summary>
public sealed class DynamicPoolUnit : Component
{
    public int Created { get; private set; }

    protected override void OnCreated() => Created++;
}

/// <summary>Carries an authored pool of scene objects, to read one from content.</summary>
public sealed class DynamicPoolOwner : Component
{
    public DynamicPool<SceneObject> units = new();
}
