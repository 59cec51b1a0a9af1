using Dohyo.Engine;

/// <summary>
/// The look of an arena while it is authored: the frame pieces and the two tile colours. Nothing reads it
/// at run time. Made in the editor under "Game Specific/Arena Theme", named "ArenaTheme" by default.
/// </summary>
public sealed class ArenaTheme : SettingsAsset
{
    /// <summary>Where the editor offers to make a theme.</summary>
    public const string MenuPath = "Game Specific/Arena Theme";

    /// <summary>The file name a new theme gets.</summary>
    public const string DefaultFileName = "ArenaTheme";

    // Frames
    public SceneObject? cornerTemplate;
    public SceneObject? straightOneUnitTemplate;
    public SceneObject? straightHalfUnitTemplate;
    public SceneObject? middleThreeUnitTemplate;

    // Tiles Color
    public Color whiteTileColor = Color.White;
    public Color blackTileColor = Color.Black;

    /// <summary>A corner of the frame.</summary>
    public SceneObject? CornerTemplate => cornerTemplate;

    /// <summary>A straight frame piece one unit long.</summary>
    public SceneObject? StraightOneUnitTemplate => straightOneUnitTemplate;

    /// <summary>A straight frame piece half a unit long.</summary>
    public SceneObject? StraightHalfUnitTemplate => straightHalfUnitTemplate;

    /// <summary>A middle frame piece three units long.</summary>
    public SceneObject? MiddleThreeUnitTemplate => middleThreeUnitTemplate;

    public Color WhiteTileColor => whiteTileColor;

    public Color BlackTileColor => blackTileColor;
}
