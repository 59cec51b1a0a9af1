namespace Dohyo.Engine;

/// <summary>The built-in meshes a <see cref="MeshRenderer"/> can show, centred on the object's origin.</summary>
public enum PrimitiveShape
{
    /// <summary>A cube with sides of 1.</summary>
    Cube = 0,

    /// <summary>A sphere of diameter 1.</summary>
    Sphere = 1,

    /// <summary>A capsule along Y: radius 0.5, 2 tall from tip to tip (the straight part is 1 long).</summary>
    Capsule = 2,

    /// <summary>A closed cylinder along Y: radius 0.5, 2 tall.</summary>
    Cylinder = 3,

    /// <summary>A flat 10 × 10 square in the XZ plane facing up (+Y), in 10 × 10 cells.</summary>
    Plane = 4,

    /// <summary>A flat 1 × 1 square in the XY plane facing back (-Z), towards a camera that looks along +Z.</summary>
    Quad = 5,
}
