using System.Numerics;

namespace Dohyo.LevelGenerator;

/// <summary>
/// The level's "Gameplay View": a rectangle across the gameplay camera's line of sight over the arena, sized
/// so that the arena, its frame and a standing fighter on any edge tile fit, with room above for the HUD.
/// The camera covers it when the level starts and whenever the window changes shape, so the arena fits a
/// portrait window and a wide one alike.
/// </summary>
internal static class GameplayView
{
    /// <summary>Outside the tiles: the frame pieces, then a little air.</summary>
    private const float FrameWidth = 0.6f;

    /// <summary>From the floor to the top of a standing fighter's head.</summary>
    private const float Low = -0.3f;
    private const float High = 1.8f;
    private const float SideMargin = 1.04f;
    private const float BottomMargin = 0.08f;

    /// <summary>The levels bar and the replay button sit at the top of every screen shape.</summary>
    private const float TopMargin = 0.16f;

    /// <summary>The view's centre and size for an arena of W × H tiles centred on the origin, seen at a pitch (degrees down) and field of view.</summary>
    public static (Vector3 Centre, float Width, float Height) Fit(int width, int height, float pitch, float fieldOfView)
    {
        var (minX, maxX) = ((-width / 2f) - FrameWidth, (width / 2f) + FrameWidth);
        var (minZ, maxZ) = ((-height / 2f) - FrameWidth, (height / 2f) + FrameWidth);
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathF.PI / 180f);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var centre = new Vector3((minX + maxX) / 2f, 0f, (minZ + maxZ) / 2f);
        var corners = new List<Vector3>();
        foreach (var x in new[] { minX, maxX })
        {
            foreach (var z in new[] { minZ, maxZ })
            {
                corners.Add(new Vector3(x, Low, z));
                corners.Add(new Vector3(x, High, z));
            }
        }

        var tanHalf = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var distance = 20f;
        float viewWidth = 0, bottom = 0, top = 0;
        for (var pass = 0; pass < 12; pass++)
        {
            // A point nearer the camera than the view's plane looks bigger: scale it onto the plane.
            var projected = corners.Select(p =>
            {
                var offset = p - centre;
                var towards = -Vector3.Dot(offset, forward);
                var scale = distance / MathF.Max(distance - towards, 0.1f);
                return new Vector2(Vector3.Dot(offset, right) * scale, Vector3.Dot(offset, up) * scale);
            }).ToList();
            bottom = projected.Min(p => p.Y);
            top = projected.Max(p => p.Y);
            var tall = top - bottom;
            viewWidth = (projected.Max(p => p.X) - projected.Min(p => p.X)) * SideMargin;

            // Sideways the outline is symmetric; upwards the near edge grows and the far one shrinks.
            bottom -= tall * BottomMargin;
            top += tall * TopMargin;

            // The nearest the camera comes is when heights match (wide windows): the strongest perspective.
            distance = (top - bottom) / 2f / tanHalf;
        }

        return (centre + (up * ((bottom + top) / 2f)), viewWidth, top - bottom);
    }
}
