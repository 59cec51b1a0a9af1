namespace Dohyo.Engine;

/// <summary>How finely a round built-in shape is divided.</summary>
public enum MeshDetail
{
    /// <summary>24 slices and 16 rings: for shapes seen large.</summary>
    High = 0,

    /// <summary>14 slices and 10 rings.</summary>
    Medium = 1,

    /// <summary>8 slices and 6 rings: for shapes a few pixels across.</summary>
    Low = 2,
}
