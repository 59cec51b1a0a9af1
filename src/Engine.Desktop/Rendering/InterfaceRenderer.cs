/*
 * Turns the run's prepared draw commands into raylib calls, one frame at a time. Draw goes through
 * the commands in order, sets the scissor for each and hands images to DrawImage and texts to
 * DrawText, which convert from the interface's y-up world to the y-down screen. DrawImage may wrap
 * its drawing in the fill shader, and picks between a sprite and a built-in shape. Fonts,
 * textures, the shader and the scissor last set are kept between frames, so Draw and Dispose both
 * need the window's OpenGL context.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = Dohyo.Engine.Color;
using RayColor = Raylib_cs.Color;

namespace Dohyo.Engine.Desktop;

/// <summary>
/// Draws the interface over the 3D view: every canvas's images and texts in drawing order, clipped where the
/// layout says, and the simulated notch when one is on.
/// </summary>
/// <remarks>
/// Called after the world pass, between <c>BeginDrawing</c> and <c>EndDrawing</c>, on the window's thread. It
/// gives the run a text measurer over the same fonts it draws with, so layout and drawing agree on widths.
/// </remarks>
internal sealed class InterfaceRenderer : IDisposable
{
    private readonly TextFonts fonts = new();
    /// <summary>
    /// Keyed by file path. A null value records a file that failed to load, so it is not tried
    /// again on later frames.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private InterfaceFillShader? fill;
    /// <summary>
    /// The run whose measurer was last set to these fonts; Dispose uses it to take them back.
    /// </summary>
    private Runtime? measuredRun;
    /// <summary>
    /// The scissor now in force, null for none. It must change only together with the raylib calls
    /// in SetClip, or the early return there would skip a needed change.
    /// </summary>
    private Rect? clip;

    /// <summary>The fonts the interface draws with.</summary>
    public TextFonts Fonts => fonts;

    public void Draw(Runtime runtime)
    {
        // The measurer is set once per run, and before PrepareDraw, so it is in place when this
        // run's first commands are asked for.
        if (!ReferenceEquals(measuredRun, runtime))
        {
            runtime.Interface.TextMeasurer = fonts;
            measuredRun = runtime;
        }

        // Made on the first draw because compiling a shader needs a live OpenGL context.
        fill ??= new InterfaceFillShader();
        var commands = runtime.Interface.PrepareDraw();
        var height = runtime.Screen.Height;
        // Framebuffer pixels per window pixel, for example 2 when a 1280-wide window renders 2560
        // across. A window of zero width falls back to 1 instead of dividing by zero.
        var pixelRatio = GetScreenWidth() > 0 ? GetRenderWidth() / (float)GetScreenWidth() : 1f;

        // Batched vertices are drawn with the state in force when they are flushed, so whatever is
        // pending must go out before the depth test and culling change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // Indexed: a foreach over the read-only list would box its enumerator every frame.
        for (var i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            SetClip(command.Clip);
            switch (command.Graphic)
            {
                case Image image:
                    DrawImage(image, command, height, pixelRatio);
                    break;
                case TextElement text:
                    DrawText(text, command, height);
                    break;
            }
        }

        // Lifts the last command's scissor so the notch is not cut by it, and leaves the field
        // null for the next frame.
        SetClip(null);
        DrawSimulatedNotch(runtime);
        // The interface's own vertices must be flushed while culling is still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        // The run may go on (or be measured again) after the window closes: it must not keep the unloaded fonts.
        if (measuredRun != null && ReferenceEquals(measuredRun.Interface.TextMeasurer, fonts))
        {
            measuredRun.Interface.TextMeasurer = new ApproximateTextMeasurer();
        }

        measuredRun = null;
        foreach (var texture in textures.Values)
        {
            // Entries for files that failed to load are null and have nothing to free.
            if (texture is { } loaded)
            {
                UnloadTexture(loaded);
            }
        }

        textures.Clear();
        fill?.Dispose();
        fonts.Dispose();
    }

    /// <summary>
    /// Clamping comes before the cast, as a channel of 1.2 would give 306 and not fit a byte. The
    /// extra alpha multiplies the colour's own: 0.5 with 0.5 gives 0.25, stored as 64.
    /// </summary>
    internal static RayColor ToRaylib(EngineColor colour, float alpha = 1f) => new(
        (byte)MathF.Round(Math.Clamp(colour.R, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(colour.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(colour.B, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(colour.A * alpha, 0f, 1f) * 255f));

    private void SetClip(Rect? wanted)
    {
        if (wanted == clip)
        {
            return;
        }

        // Raylib's scissor does not nest, so the old one ends before another begins.
        if (clip != null)
        {
            EndScissorMode();
        }

        clip = wanted;
        if (wanted is { } r)
        {
            // Rounds outwards to whole pixels so partly covered edge pixels stay visible: X 10.4
            // to XMax 20.2 becomes x 10, width 11. An inverted rectangle gets size 0 rather than a
            // negative one.
            var x = (int)MathF.Floor(r.X);
            var y = (int)MathF.Floor(r.Y);
            BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Math.Max(0, (int)MathF.Ceiling(r.YMax) - y));
        }
    }

    private void DrawImage(Image image, InterfaceDrawCommand command, int screenHeight, float pixelRatio)
    {
        var m = command.LocalToWorld;
        var r = command.LocalRect;
        var scale = InterfaceSpace.ScaleOf(m);
        var width = MathF.Abs(r.Width * scale.X);
        var height = MathF.Abs(r.Height * scale.Y);
        // Skips images under half a pixel, which also keeps a zero height out of the division in
        // DrawSprite.
        if (width < 0.5f || height < 0.5f)
        {
            return;
        }

        var filling = image.fillMethod != FillMethod.None && fill is { IsValid: true };
        var amount = Math.Clamp(image.fillAmount, 0f, 1f);
        // An empty fill draws nothing even when the shader is unavailable; only partial fills
        // depend on it.
        if (image.fillMethod != FillMethod.None && amount <= 0f)
        {
            return;
        }

        // A full fill is the whole image, so it skips the shader switch.
        filling &= amount < 1f;
        if (filling)
        {
            BeginFill(image, m, r, amount, pixelRatio);
        }

        // Moves the origin to the element's centre and turns it there, since shapes and sprites
        // are drawn centred on zero. The angle is negated because y points up in the world and
        // down on screen, and rlgl takes degrees.
        var centre = InterfaceSpace.WorldToScreen(Vector2.Transform(r.Center, m), screenHeight);
        Rlgl.PushMatrix();
        Rlgl.Translatef(centre.X, centre.Y, 0f);
        Rlgl.Rotatef(-InterfaceSpace.AngleOf(m) * 180f / MathF.PI, 0f, 0f, 1f);
        var colour = ToRaylib(command.Color);
        // Zero means filled. An outline never gets thinner than one pixel: width 2 at scale 0.25
        // would be 0.5 and becomes 1.
        var thickness = image.outlineWidth > 0f ? MathF.Max(1f, image.outlineWidth * MathF.Min(scale.X, scale.Y)) : 0f;
        // A sprite whose file failed to load falls through to the image's built-in shape.
        if (image.sprite != null && TextureOf(image.sprite) is { } texture)
        {
            DrawSprite(texture, image.preserveAspect, width, height, colour);
        }
        else
        {
            InterfaceShapes.Draw(image.shape, width, height, image.cornerRadius * MathF.Min(scale.X, scale.Y), thickness, colour);
        }

        Rlgl.PopMatrix();
        if (filling)
        {
            InterfaceFillShader.End();
        }
    }

    private void BeginFill(Image image, Matrix3x2 m, Rect r, float amount, float pixelRatio)
    {
        // The matrix rows are where the local x and y directions end up. At unit length, the
        // shader's dot product with them measures distance in pixels.
        var xAxis = Vector2.Normalize(new Vector2(m.M11, m.M12));
        var yAxis = Vector2.Normalize(new Vector2(m.M21, m.M22));
        var scale = InterfaceSpace.ScaleOf(m);
        Vector2 origin;
        Vector2 axis;
        float extent;
        var radial = image.fillMethod == FillMethod.Radial;
        if (radial)
        {
            origin = Vector2.Transform(r.Center, m);
            axis = image.fillOrigin switch
            {
                FillOrigin.Right => xAxis,
                FillOrigin.Bottom => -yAxis,
                FillOrigin.Left => -xAxis,
                _ => yAxis,
            };
            extent = image.fillClockwise ? 1f : -1f;
        }
        else if (image.fillMethod == FillMethod.Horizontal)
        {
            // Any origin but Right fills from the left. A corner serves as the edge point because
            // only the distance along the axis counts.
            var fromRight = image.fillOrigin == FillOrigin.Right;
            origin = Vector2.Transform(fromRight ? r.Max : r.Min, m);
            axis = fromRight ? -xAxis : xAxis;
            // A width of 200 at scale 1.5 gives 300, doubled to 600 at pixel ratio 2; an amount of
            // 0.25 then keeps the first 150 framebuffer pixels.
            extent = r.Width * scale.X;
        }
        else
        {
            var fromTop = image.fillOrigin == FillOrigin.Top;
            origin = Vector2.Transform(fromTop ? r.Max : r.Min, m);
            axis = fromTop ? -yAxis : yAxis;
            extent = r.Height * scale.Y;
        }

        // The shader sees framebuffer pixels, which are interface world pixels times the display's pixel ratio.
        fill!.Begin(radial, origin * pixelRatio, axis, radial ? extent : extent * pixelRatio, amount);
    }

    private static void DrawSprite(Texture2D texture, bool preserveAspect, float width, float height, RayColor colour)
    {
        var drawWidth = width;
        var drawHeight = height;
        if (preserveAspect && texture.Height > 0)
        {
            var aspect = texture.Width / (float)texture.Height;
            // Shrinks the side that is too long, so the picture fits inside the box. A 200 × 100
            // picture has aspect 2: a 300 × 100 box draws it 200 wide, a 100 × 100 box draws it 50
            // high.
            if (width / height > aspect)
            {
                drawWidth = height * aspect;
            }
            else
            {
                drawHeight = width / aspect;
            }
        }

        DrawTexturePro(
            texture,
            new Rectangle(0, 0, texture.Width, texture.Height),
            new Rectangle(-drawWidth / 2f, -drawHeight / 2f, drawWidth, drawHeight),
            Vector2.Zero,
            0f,
            colour);
    }

    private void DrawText(TextElement text, InterfaceDrawCommand command, int screenHeight)
    {
        var lines = text.Lines;
        if (lines.Count == 0)
        {
            return;
        }

        var m = command.LocalToWorld;
        var scale = InterfaceSpace.ScaleOf(m).Y;
        var size = text.LaidOutFontSize;
        var pixels = size * scale;
        if (pixels < 1f)
        {
            return;
        }

        var (font, spacing) = fonts.For(text.bold, pixels);
        var rotation = -InterfaceSpace.AngleOf(m) * 180f / MathF.PI;
        var lineHeight = size * TextLayout.LineHeight * text.lineSpacing;
        // Half of the line's spare height, used below to lower the glyphs so they sit mid-line. A
        // line height of 26 with size 20 gives 3.
        var pad = (lineHeight - size) / 2f;
        var main = ToRaylib(command.Color);
        var shadow = text.shadowColor.A > 0f ? ToRaylib(text.shadowColor, command.Opacity) : default;
        var shadowShift = text.shadowColor.A > 0f ? ScreenDirection(text.shadowOffset, m) : Vector2.Zero;
        var outlined = text.outlineColor.A > 0f && text.outlineWidth > 0f;
        var outline = outlined ? ToRaylib(text.outlineColor, command.Opacity) : default;
        var outlinePixels = text.outlineWidth * scale;

        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            if (line.Text.Length == 0)
            {
                continue;
            }

            fonts.Require(line.Text);
            var world = Vector2.Transform(line.TopLeft - new Vector2(0f, pad), m);
            var position = InterfaceSpace.WorldToScreen(world, screenHeight);
            if (text.shadowColor.A > 0f)
            {
                DrawTextPro(font, line.Text, position + shadowShift, Vector2.Zero, rotation, pixels, spacing, shadow);
            }

            if (outlined)
            {
                // Eight copies at 45 degree steps form the outline; at 2 pixels the second is
                // shifted by about (1.41, 1.41). They go over the shadow and under the main text,
                // which is drawn last.
                for (var i = 0; i < 8; i++)
                {
                    var angle = i * MathF.PI / 4f;
                    var shift = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * outlinePixels;
                    DrawTextPro(font, line.Text, position + shift, Vector2.Zero, rotation, pixels, spacing, outline);
                }
            }

            DrawTextPro(font, line.Text, position, Vector2.Zero, rotation, pixels, spacing, main);
        }
    }

    /// <summary>An offset given in an element's units, as a screen offset (y down).</summary>
    private static Vector2 ScreenDirection(Vector2 local, Matrix3x2 m)
    {
        // TransformNormal leaves out the matrix's translation, as an offset has a direction and
        // length but no place.
        var world = Vector2.TransformNormal(local, m);
        return new Vector2(world.X, -world.Y);
    }

    private Texture2D? TextureOf(Texture asset)
    {
        if (textures.TryGetValue(asset.Path, out var cached))
        {
            return cached;
        }

        Texture2D? texture = LoadTexture(asset.Path);
        RenderWorkCounters.TextureLoads++;
        if (texture is { Id: 0 })
        {
            texture = null;
        }
        else if (texture is { } loaded)
        {
            // Trilinear filtering blends between mipmap levels, so they are generated first. The
            // call updates the local struct, which is why it is copied back before caching.
            GenTextureMipmaps(ref loaded);
            SetTextureFilter(loaded, TextureFilter.Trilinear);
            texture = loaded;
        }

        textures[asset.Path] = texture;
        return texture;
    }

    private static void DrawSimulatedNotch(Runtime runtime)
    {
        // X and Y are the top and bottom bands as fractions of the screen height; zero leaves that
        // band out.
        var notch = runtime.SimulatedNotch;
        if (notch == Vector2.Zero)
        {
            return;
        }

        var width = runtime.Screen.Width;
        var height = runtime.Screen.Height;
        var ink = new RayColor(12, 12, 16, 255);
        if (notch.X > 0f)
        {
            // With height 1000 and X 0.05 the band is 50, holding a pill 31 high that starts 7
            // below the top.
            var band = notch.X * height;
            var pillHeight = band * 0.62f;
            var pillWidth = width * 0.34f;
            DrawRectangleRounded(new Rectangle((width - pillWidth) / 2f, band * 0.14f, pillWidth, pillHeight), 1f, 24, ink);
        }

        if (notch.Y > 0f)
        {
            var band = notch.Y * height;
            // With height 1000 and Y 0.03 the band is 30 and the bar 4.8 high, centred 15 above
            // the bottom edge. The minimum of 3 keeps it visible on small screens.
            var barHeight = MathF.Max(3f, band * 0.16f);
            var barWidth = width * 0.36f;
            DrawRectangleRounded(new Rectangle((width - barWidth) / 2f, height - (band / 2f) - (barHeight / 2f), barWidth, barHeight), 1f, 12, ink);
        }
    }
}
