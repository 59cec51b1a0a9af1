/*
 * Takes a snapshot of a running scene and replays it with direct raylib calls. The constructor
 * does the costly work once: it reads camera, light and sky, loads the shaders, culls and uploads
 * the meshes, and works out matrices for shadows and sprites, so it needs an open window and a
 * scene with a camera, light and sky. DrawFrame then walks the arrays in a fixed order:
 * background, opaque meshes, shadows, transparent meshes, sprites, vignette. It changes global
 * OpenGL state on the way and puts it back at the end, because other drawing shares the same
 * context.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop.Bench;

/// <summary>
/// The same picture drawn the way a hand-written raylib program would: the level's meshes, colours and
/// matrices copied once into flat arrays, the same shaders, and raylib's own camera with the mirroring
/// recipe for a left-handed world. No scene objects, no transforms, no lists of components.
/// </summary>
internal sealed unsafe class RawScene : IDisposable
{
    /// <summary>
    /// Lets renderers that share a mesh share one upload, and serves as the list of what Dispose
    /// has to unload. The two quads go through it as well.
    /// </summary>
    private readonly Dictionary<Engine.Mesh, Raylib_cs.Mesh> uploaded = new();
    private readonly Draw[] opaque;
    private readonly Draw[] transparent;
    private readonly (Matrix4x4 Model, byte Alpha)[] shadows;
    private readonly (Matrix4x4 Model, Raylib_cs.Color Colour, bool Additive, Texture2D Texture)[] sprites;
    private readonly Shader lit;
    private readonly Shader unlit;
    private readonly Texture2D glow;
    private readonly Texture2D shadow;
    private readonly Texture2D vignette;
    private readonly Raylib_cs.Mesh quad;
    private readonly Raylib_cs.Mesh groundQuad;
    private Material litMaterial;
    private Material unlitMaterial;
    private Material flatMaterial;
    private readonly Camera3D camera;
    private readonly float near;
    private readonly float far;
    private readonly Raylib_cs.Color top;
    private readonly Raylib_cs.Color bottom;
    private readonly byte vignetteAlpha;

    public RawScene(Runtime runtime, int screenWidth, int screenHeight)
    {
        var aspect = screenWidth / (float)screenHeight;
        var world = runtime.Rendering;
        var main = world.MainCamera ?? throw new InvalidOperationException("The scene has no camera.");
        var pose = main.Pose;
        // raylib wants a target point and an up vector instead of a rotation, so the target is one
        // unit ahead of the eye and up is the Y axis turned by the camera's rotation.
        camera = new Camera3D(pose.Position, pose.Position + pose.Forward, Vector3.Transform(Vector3.UnitY, pose.Rotation), pose.FieldOfView, CameraProjection.Perspective);
        near = main.nearClip;
        far = main.farClip;
        var sky = world.Sky!;
        top = Rgba(sky.topColor);
        bottom = Rgba(sky.bottomColor);
        // Truncates where Rgba rounds: a vignette of 0.5 gives 127.
        vignetteAlpha = (byte)(sky.vignette * 255f);

        lit = LoadShaderFromMemory(WorldShaders.Vertex, WorldShaders.Lit);
        unlit = LoadShaderFromMemory(WorldShaders.Vertex, WorldShaders.Unlit);
        litMaterial = LoadMaterialDefault();
        litMaterial.Shader = lit;
        unlitMaterial = LoadMaterialDefault();
        unlitMaterial.Shader = unlit;
        flatMaterial = LoadMaterialDefault();
        // Has to follow the loading of both shaders. Once is enough, as the light, the sky and the
        // eye stay fixed in this copy.
        SetUniforms(world.Light!, sky, pose.Position);

        // What the world renderer draws: the renderers whose bounds reach into the view.
        var view = Frustum.Of(pose, aspect, near, far);
        // The span is copied to an array because LINQ cannot run over a span. Culling and the
        // choice of detail happen here once, for the camera as it stands now. Matrices are
        // transposed because System.Numerics keeps the translation in the fourth row, while raylib
        // expects it in the fourth column.
        var draws = world.MeshRenderers.AsSpan().ToArray()
            .Where(r =>
            {
                var (centre, radius) = r.GetWorldBoundingSphere(r.Transform.LocalToWorld);
                return view.Intersects(centre, radius);
            })
            .Select(r => new Draw(Upload(r.GetMesh(WorldRenderer.ChooseDetail(pose, screenHeight, r.GetWorldBoundingSphere(r.Transform.LocalToWorld).Centre, r.GetWorldBoundingSphere(r.Transform.LocalToWorld).Radius))), Matrix4x4.Transpose(r.Transform.LocalToWorld), Rgba(r.color), r.unlit, r.doubleSided, r.IsTransparent))
            .ToList();
        // Both arrays keep the order of MeshRenderers; splitting them lets the shadows be drawn in
        // between.
        opaque = draws.Where(d => !d.Transparent).ToArray();
        transparent = draws.Where(d => d.Transparent).ToArray();

        // Black, fully opaque out to 0.15 of the radius and fading to nothing at the rim; about
        // half opaque at 0.575.
        shadow = Picture(r => 1f - SmoothStep(0.15f, 1f, r), 0);
        // White, falling off steeply from the centre: halfway out, 0.5 to the power 2.2 is about
        // 0.22, an alpha of 55.
        glow = Picture(r => MathF.Pow(Math.Clamp(1f - r, 0f, 1f), 2.2f), 255);
        // Black and clear in the middle, starting at 0.45 of the radius. The corners lie about
        // 1.39 out, where the alpha reaches roughly 0.99.
        vignette = Picture(r => SmoothStep(0.45f, 1.45f, r), 0);

        quad = Upload(BuiltInMeshes.Get(PrimitiveShape.Quad));
        var ground = new Engine.Mesh();
        // One unit wide and flat in the XZ plane, so scaling it by twice the radius gives a disc
        // of the right size.
        ground.SetVertices(new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f) });
        ground.SetTexCoords(new[] { new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1) });
        ground.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        groundQuad = Upload(ground);

        // Discs at or below 0.004 are dropped, since they would get an alpha of 1 out of 255 at
        // most. The lift of 0.01 keeps a disc from flickering against a floor at the same height.
        shadows = world.BlobShadows.AsSpan().ToArray()
            .Select(s => s.GetDisc())
            .Where(d => d.Opacity > 0.004f)
            .Select(d => (Matrix4x4.Transpose(Matrix4x4.CreateScale(d.Radius * 2f, 1f, d.Radius * 2f) * Matrix4x4.CreateTranslation(d.Centre + new Vector3(0, 0.01f, 0))), (byte)(d.Opacity * 255f)))
            .ToArray();
        // Blending depends on order, so sprites are sorted far to near by depth along the view
        // direction, not by distance from the eye. A billboard takes the camera's rotation, which
        // keeps it parallel to the screen. No frustum test is made here, unlike for the meshes.
        sprites = world.SpriteRenderers()
            .OrderByDescending(s => Vector3.Dot(s.Transform.Position - pose.Position, pose.Forward))
            .Select(s =>
            {
                var scale = s.Transform.LossyScale;
                var model = Matrix4x4.CreateScale(s.size.X * scale.X, s.size.Y * scale.Y, 1f)
                    * Matrix4x4.CreateFromQuaternion(s.billboard ? pose.Rotation : s.Transform.Rotation)
                    * Matrix4x4.CreateTranslation(s.Transform.Position);
                return (Matrix4x4.Transpose(model), Rgba(s.color), s.additive, glow);
            })
            .ToArray();
    }

    /// <summary>
    /// Counts mesh draws only; the background gradient and the vignette are left out.
    /// </summary>
    public int DrawCalls => opaque.Length + transparent.Length + shadows.Length + sprites.Length;

    public void DrawFrame(int width, int height)
    {
        ClearBackground(bottom);
        DrawRectangleGradientV(0, 0, width, height, top, bottom);
        // raylib batches the gradient but DrawMesh draws at once, so the batch is sent first to
        // put the background behind the meshes.
        Rlgl.DrawRenderBatchActive();
        // BeginMode3D builds its projection from these planes, so they must be set before it.
        Rlgl.SetClipPlanes(near, far);
        BeginMode3D(camera);

        // The notes' recipe: mirror the projection's X for the left-handed world and keep clockwise faces.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1, 1, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // Mirroring reverses the winding of each triangle on screen. Zero culls front faces, which
        // OpenGL takes to be the counter-clockwise ones.
        Rlgl.SetCullFace(0);

        foreach (ref readonly var d in opaque.AsSpan())
        {
            DrawOne(d);
        }

        // From here on surfaces are blended: they are still tested against the opaque depth but no
        // longer write their own, so one cannot hide another behind it.
        Rlgl.DisableDepthMask();
        flatMaterial.Maps[0].Texture = shadow;
        foreach (var (model, alpha) in shadows)
        {
            flatMaterial.Maps[0].Color = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, alpha);
            DrawMesh(groundQuad, flatMaterial, model);
        }

        foreach (ref readonly var d in transparent.AsSpan())
        {
            DrawOne(d);
        }

        // Sprites show from both sides, whichever way their transform turns them.
        Rlgl.DisableBackfaceCulling();
        foreach (var (model, colour, additive, texture) in sprites)
        {
            flatMaterial.Maps[0].Texture = texture;
            flatMaterial.Maps[0].Color = colour;
            if (additive)
            {
                BeginBlendMode(BlendMode.Additive);
            }

            DrawMesh(quad, flatMaterial, model);
            if (additive)
            {
                EndBlendMode();
            }
        }

        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        EndMode3D();
        // 2D drawing relies on back faces being culled. With front faces still culled, the
        // vignette below and the next frame's gradient would vanish.
        Rlgl.SetCullFace(1);
        if (vignetteAlpha > 0)
        {
            DrawTexturePro(vignette, new Rectangle(0, 0, 64, 64), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, vignetteAlpha));
        }
    }

    public void Dispose()
    {
        // UnloadMesh frees the vertex arrays in main memory along with the buffers on the card.
        foreach (var mesh in uploaded.Values)
        {
            UnloadMesh(mesh);
        }

        UnloadShader(lit);
        UnloadShader(unlit);
        UnloadTexture(glow);
        UnloadTexture(shadow);
        UnloadTexture(vignette);
    }

    private void DrawOne(in Draw d)
    {
        var material = d.Unlit ? unlitMaterial : litMaterial;
        // The material is a copied struct, but Maps is a pointer, so this writes into the shared
        // material. That holds only because each draw sets its colour anew.
        material.Maps[0].Color = d.Colour;
        if (d.DoubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }

        DrawMesh(d.Mesh, material, d.Model);
        if (d.DoubleSided)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>
    /// Sets the same values on both shaders by name. A uniform that a shader does not use has
    /// location -1, and setting it does nothing.
    /// </summary>
    private void SetUniforms(DirectionalLight light, Sky sky, Vector3 eye)
    {
        static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);
        foreach (var shader in new[] { lit, unlit })
        {
            SetShaderValue(shader, GetShaderLocation(shader, "lightDir"), Vector3.Normalize(light.Direction), ShaderUniformDataType.Vec3);
            // Intensity is multiplied in here, as is the rim strength below, so the shader
            // receives one ready colour that may exceed 1.
            SetShaderValue(shader, GetShaderLocation(shader, "lightColor"), Rgb(light.color) * light.intensity, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, GetShaderLocation(shader, "skyColor"), Rgb(light.skyColor), ShaderUniformDataType.Vec3);
            SetShaderValue(shader, GetShaderLocation(shader, "groundColor"), Rgb(light.groundColor), ShaderUniformDataType.Vec3);
            SetShaderValue(shader, GetShaderLocation(shader, "rimColor"), Rgb(light.rimColor) * light.rimStrength, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, GetShaderLocation(shader, "viewPos"), eye, ShaderUniformDataType.Vec3);
            SetShaderValue(shader, GetShaderLocation(shader, "fogColor"), new Vector4(Rgb(sky.fogColor), sky.fogColor.A), ShaderUniformDataType.Vec4);
            SetShaderValue(shader, GetShaderLocation(shader, "fogRange"), new Vector2(sky.fogStart, sky.fogEnd), ShaderUniformDataType.Vec2);
        }
    }

    /// <summary>
    /// Flattens a mesh into raylib's arrays and uploads it, or returns the earlier upload. Indices
    /// are 16 bits wide, so a source may have at most 65,536 vertices; index 65,536 would wrap to
    /// 0.
    /// </summary>
    private Raylib_cs.Mesh Upload(Engine.Mesh source)
    {
        if (uploaded.TryGetValue(source, out var known))
        {
            return known;
        }

        var n = source.VertexCount;
        // New takes memory from raylib's own allocator, which UnloadMesh later needs in order to
        // free it.
        var mesh = new Raylib_cs.Mesh
        {
            VertexCount = n,
            TriangleCount = source.TriangleCount,
            Vertices = New<float>((uint)(n * 3)),
            Normals = New<float>((uint)(n * 3)),
            TexCoords = New<float>((uint)(n * 2)),
            Indices = New<ushort>((uint)source.Triangles.Length),
        };
        for (var i = 0; i < n; i++)
        {
            var p = source.Vertices[i];
            var q = source.Normals[i];
            var uv = source.TexCoords.IsEmpty ? Vector2.Zero : source.TexCoords[i];
            (mesh.Vertices[i * 3], mesh.Vertices[(i * 3) + 1], mesh.Vertices[(i * 3) + 2]) = (p.X, p.Y, p.Z);
            (mesh.Normals[i * 3], mesh.Normals[(i * 3) + 1], mesh.Normals[(i * 3) + 2]) = (q.X, q.Y, q.Z);
            (mesh.TexCoords[i * 2], mesh.TexCoords[(i * 2) + 1]) = (uv.X, uv.Y);
        }

        for (var i = 0; i < source.Triangles.Length; i++)
        {
            mesh.Indices[i] = (ushort)source.Triangles[i];
        }

        UploadMesh(ref mesh, false);
        // Stored only after UploadMesh, which writes the buffer ids into the struct; a copy made
        // earlier would lack them.
        uploaded[source] = mesh;
        return mesh;
    }

    /// <summary>
    /// Eases from 0 to 1 with flat ends: a quarter of the way along gives 0.0625 × 2.5 = 0.156. The
    /// two edges must differ.
    /// </summary>
    private static float SmoothStep(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    // The renderer's pictures, made the same way: a shade with the shape in the alpha.
    private static Texture2D Picture(Func<float, float> alpha, byte shade)
    {
        const int size = 64;
        var image = GenImageColor(size, size, new Raylib_cs.Color(0, 0, 0, 0));
        var pixels = (Raylib_cs.Color*)image.Data;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Measures from pixel centres, so x runs from -0.984 to 0.984. The 32 is half of
                // size, and DrawFrame names the 64 again for the vignette; the three must change
                // together.
                var dx = (x + 0.5f - 32f) / 32f;
                var dy = (y + 0.5f - 32f) / 32f;
                var a = Math.Clamp(alpha(MathF.Sqrt((dx * dx) + (dy * dy))), 0f, 1f);
                pixels[(y * size) + x] = new Raylib_cs.Color(shade, shade, shade, (byte)MathF.Round(a * 255f));
            }
        }

        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    /// <summary>
    /// Clamping comes first because a channel above 1 would not fit a byte: 1.4 becomes 255, and
    /// 0.5 becomes 128.
    /// </summary>
    private static Raylib_cs.Color Rgba(Engine.Color c) =>
        new((byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f), (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));

    /// <summary>
    /// Model is already transposed for raylib.
    /// </summary>
    private readonly record struct Draw(Raylib_cs.Mesh Mesh, Matrix4x4 Model, Raylib_cs.Color Colour, bool Unlit, bool DoubleSided, bool Transparent);
}

internal static class RenderWorldExtensions
{
    /// <summary>
    /// Copies the span to an array, so the sprites can be sorted and projected with LINQ.
    /// </summary>
    public static IEnumerable<SpriteRenderer> SpriteRenderers(this RenderWorld world) => world.Sprites.AsSpan().ToArray();
}
