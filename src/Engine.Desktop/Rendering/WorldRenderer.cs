using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Dohyo.Engine.Desktop;

/// <summary>
/// Draws the run's 3D world through its main camera: the lit meshes, the sky behind them, blob shadows, see-through
/// meshes, sprites and particles, in that order, and the sky's vignette over them.
/// </summary>
/// <remarks>
/// <para>
/// Call <see cref="Draw"/> between <c>BeginDrawing</c> and <c>EndDrawing</c> (or inside a texture mode for an
/// offscreen picture) on the window's thread. It clears the picture, so it comes first, and it leaves
/// raylib's 2D state as it found it, so an overlay can follow. The shaders and the built-in pictures are
/// made on the first call; a loaded scene's meshes and sprite pictures are sent to the graphics card at the
/// first draw after the load, any others when first seen, and meshes again when they change. Small opaque
/// meshes are not sent alone: each frame merges them into a few shared draws (see <see cref="DynamicBatch"/>).
/// </para>
/// <para>
/// A frame allocates nothing once every mesh has been seen: the render world's lists are walked as they
/// are, and the sprites are sorted in arrays kept from frame to frame. Meshes whose bounding sphere lies
/// outside the camera's view are skipped.
/// </para>
/// </remarks>
public sealed unsafe class WorldRenderer : IDisposable
{
    // OpenGL's face culling modes, which Raylib-cs does not name.
    private const int CullFrontFaces = 0;
    private const int CullBackFaces = 1;
    private const float ShadowLift = 0.01f;

    // Screen radii in pixels above which round shapes get more detail.
    private const float HighDetailPixels = 60f;
    private const float MediumDetailPixels = 14f;

    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.45f));

    private readonly GpuMeshCache gpuMeshes = new();
    private readonly GpuTextureCache gpuTextures = new();
    private readonly SceneLoadSweep sweep;
    private readonly Engine.Mesh groundQuad = MakeGroundQuad();
    private readonly DynamicBatch[] batches = { new(), new(), new(), new() };
    private SpriteRenderer[] sprites = new SpriteRenderer[32];
    private float[] spriteDepths = new float[32];
    private bool loaded;
    private bool warmUpPending;
    private Shader litShader;
    private Shader unlitShader;
    private Material litMaterial;
    private Material unlitMaterial;
    private Material flatMaterial;
    private ShapeTextures? shapes;
    private Frustum frustum;
    private Vector3 eye;
    private Vector3 ahead;
    private float focalPixels;
    private ShaderLocations litLocations;
    private ShaderLocations unlitLocations;

    public WorldRenderer()
    {
        sweep = new SceneLoadSweep(gpuMeshes, groundQuad);
    }

    /// <summary>Draw calls of meshes in the last frame, for measurements.</summary>
    public int LastFrameMeshDraws { get; private set; }

    /// <summary>Small meshes the last frame merged into shared draws, for measurements.</summary>
    public int LastFrameBatchedMeshes { get; private set; }

    /// <summary>The copies of meshes on the graphics card.</summary>
    internal GpuMeshCache Meshes => gpuMeshes;

    /// <summary>Meshes held on the graphics card now, for measurements.</summary>
    public int GpuMeshCount => gpuMeshes.Count;

    /// <summary>
    /// Draws the world into the current target of <paramref name="width"/> × <paramref name="height"/> pixels.
    /// </summary>
    /// <returns>False, having drawn nothing, when the run has no enabled camera.</returns>
    public bool Draw(Runtime runtime, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        sweep.Watch(runtime);
        var world = runtime.Rendering;
        warmUpPending |= sweep.RunIfPending(world);

        var camera = world.MainCamera;
        if (camera == null || width <= 0 || height <= 0)
        {
            return false;
        }

        EnsureLoaded();
        if (warmUpPending)
        {
            warmUpPending = false;
            WarmUp(world);
        }

        LastFrameMeshDraws = 0;
        LastFrameBatchedMeshes = 0;
        var sky = world.Sky;
        ClearSky(sky, camera);

        var pose = camera.Pose;
        var view = WorldProjection.View(pose);
        var projection = WorldProjection.Projection(pose.FieldOfView, width / (float)height, camera.nearClip, camera.farClip);

        // Whatever 2D drawing is pending goes out under the 2D matrices before the 3D ones replace them.
        Rlgl.DrawRenderBatchActive();
        var previousProjection = Rlgl.GetMatrixProjection();
        var previousModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(WorldProjection.ToRaylib(projection));
        Rlgl.SetMatrixModelView(WorldProjection.ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFrontFaces);
        try
        {
            SetFrameUniforms(world.Light, sky, pose.Position);
            frustum = Frustum.Of(pose, width / (float)height, camera.nearClip, camera.farClip);
            eye = pose.Position;
            ahead = pose.Forward;
            focalPixels = height * 0.5f / MathF.Tan(Math.Clamp(pose.FieldOfView, 1f, 179f) * MathF.PI / 360f);
            DrawMeshes(world.MeshRenderers, transparent: false);

            Rlgl.DisableDepthMask();
            DrawSkyBehind(sky);
            DrawShadows(world.BlobShadows);
            DrawMeshes(world.MeshRenderers, transparent: true);
            Rlgl.DisableBackfaceCulling();
            DrawSprites(world.Sprites, pose);
            DrawParticles(world.ParticleBursts, pose);

            // Batched quads are drawn when the batch goes out, so the state they need must last until then.
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullBackFaces);
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(previousProjection);
            Rlgl.SetMatrixModelView(previousModelView);
        }

        if (sky != null && sky.vignette > 0f)
        {
            var strength = ToByte(Math.Clamp(sky.vignette, 0f, 1f));
            var picture = shapes!.Vignette;
            DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, picture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, strength));
        }

        return true;
    }

    /// <summary>
    /// Frees the graphics card's copies of meshes that no enabled mesh renderer of <paramref name="world"/>
    /// shows at any detail. Runs by itself at the first draw after each scene load, when the old scene's
    /// meshes (its static batches, say) have gone and the new scene's have been made.
    /// </summary>
    /// <returns>The number of copies freed.</returns>
    public int FreeUnusedMeshes(RenderWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return sweep.Run(world);
    }

    /// <summary>Frees everything the renderer sent to the graphics card and stops watching the run's scene loads.</summary>
    public void Dispose()
    {
        sweep.Dispose();
        gpuMeshes.Dispose();
        gpuTextures.Dispose();
        foreach (var batch in batches)
        {
            batch.Dispose();
        }

        if (!loaded)
        {
            return;
        }

        loaded = false;
        shapes?.Dispose();
        UnloadShader(litShader);
        UnloadShader(unlitShader);

        // The materials' maps only; their shaders went above and their textures belong to others.
        MemFree(litMaterial.Maps);
        MemFree(unlitMaterial.Maps);
        MemFree(flatMaterial.Maps);
    }

    /// <summary>Sends a newly loaded scene's meshes (every detail) and sprite pictures to the graphics card in the load's frame.</summary>
    private void WarmUp(RenderWorld world)
    {
        foreach (var mesh in SceneWarmUp.MeshesToSend(world))
        {
            gpuMeshes.Get(mesh);
        }

        foreach (var texture in SceneWarmUp.TexturesToLoad(world))
        {
            gpuTextures.Get(texture, shapes!.Of(SpriteShape.Square));
        }
    }

    internal static Raylib_cs.Color ToRaylib(Engine.Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);

    private static Engine.Mesh MakeGroundQuad()
    {
        var mesh = new Engine.Mesh("Ground quad");
        mesh.SetVertices(new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f) });
        mesh.SetTexCoords(new[] { new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1) });
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 });
        return mesh;
    }

    private void EnsureLoaded()
    {
        if (loaded)
        {
            return;
        }

        litShader = LoadShaderFromMemory(WorldShaders.Vertex, WorldShaders.Lit);
        unlitShader = LoadShaderFromMemory(WorldShaders.Vertex, WorldShaders.Unlit);
        RenderWorkCounters.ShaderLoads += 2;
        if (!IsShaderValid(litShader) || !IsShaderValid(unlitShader))
        {
            throw new InvalidOperationException("The world's shaders did not compile on this graphics driver.");
        }

        litLocations = new ShaderLocations(litShader);
        unlitLocations = new ShaderLocations(unlitShader);
        litMaterial = LoadMaterialDefault();
        litMaterial.Shader = litShader;
        unlitMaterial = LoadMaterialDefault();
        unlitMaterial.Shader = unlitShader;
        flatMaterial = LoadMaterialDefault();
        shapes = new ShapeTextures();
        loaded = true;
    }

    /// <summary>Clears the picture and the depth to the sky's colour; a gradient sky is drawn later, behind the opaque meshes.</summary>
    private static void ClearSky(Sky? sky, Camera camera)
    {
        if (sky == null)
        {
            ClearBackground(ToRaylib(camera.backgroundColor));
            return;
        }

        ClearBackground(ToRaylib((sky.gradient ? sky.bottomColor : sky.topColor).WithAlpha(1f)));
    }

    /// <summary>
    /// Draws a gradient sky over the whole view at the far end of the depth range, after the opaque meshes:
    /// the depth test turns its hidden pixels away before they are coloured, so a view that the hall's floor
    /// fills costs next to nothing, where a sky drawn first is painted over in full.
    /// </summary>
    /// <remarks>The same colours at the same corners as a 2D gradient over the view, so the sky looks the same.</remarks>
    private static void DrawSkyBehind(Sky? sky)
    {
        if (sky is not { gradient: true })
        {
            return;
        }

        var top = ToRaylib(sky.topColor.WithAlpha(1f));
        var bottom = ToRaylib(sky.bottomColor.WithAlpha(1f));
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();

        // Depth 1 is the cleared depth: the depth test (less or equal) passes only where nothing was drawn.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex3f(-1f, -1f, 1f);
        Rlgl.Vertex3f(1f, -1f, 1f);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
    }

    private void SetFrameUniforms(DirectionalLight? light, Sky? sky, Vector3 eye)
    {
        var direction = light == null || light.Direction.LengthSquared() < 1e-8f ? DefaultLightDirection : Vector3.Normalize(light.Direction);
        var lightColor = light == null ? new Vector3(0.85f) : Rgb(light.color) * MathF.Max(0f, light.intensity);
        var skyColor = light == null ? new Vector3(0.45f) : Rgb(light.skyColor);
        var groundColor = light == null ? new Vector3(0.25f) : Rgb(light.groundColor);
        var rim = light == null ? Vector3.Zero : Rgb(light.rimColor) * MathF.Max(0f, light.rimStrength);
        var fogColor = sky == null ? Vector4.Zero : new Vector4(Rgb(sky.fogColor), Math.Clamp(sky.fogColor.A, 0f, 1f));
        var fogRange = sky == null ? new Vector2(1e6f, 1e6f + 1f) : new Vector2(sky.fogStart, sky.fogEnd);

        SetShaderValue(litShader, litLocations.LightDirection, direction, ShaderUniformDataType.Vec3);
        SetShaderValue(litShader, litLocations.LightColor, lightColor, ShaderUniformDataType.Vec3);
        SetShaderValue(litShader, litLocations.SkyColor, skyColor, ShaderUniformDataType.Vec3);
        SetShaderValue(litShader, litLocations.GroundColor, groundColor, ShaderUniformDataType.Vec3);
        SetShaderValue(litShader, litLocations.RimColor, rim, ShaderUniformDataType.Vec3);
        SetViewUniforms(litShader, litLocations, eye, fogColor, fogRange);
        SetViewUniforms(unlitShader, unlitLocations, eye, fogColor, fogRange);
    }

    private static void SetViewUniforms(Shader shader, ShaderLocations locations, Vector3 eye, Vector4 fogColor, Vector2 fogRange)
    {
        SetShaderValue(shader, locations.ViewPosition, eye, ShaderUniformDataType.Vec3);
        SetShaderValue(shader, locations.FogColor, fogColor, ShaderUniformDataType.Vec4);
        SetShaderValue(shader, locations.FogRange, fogRange, ShaderUniformDataType.Vec2);
    }

    private static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);

    private void DrawMeshes(RenderList<MeshRenderer> renderers, bool transparent)
    {
        foreach (var renderer in renderers.AsSpan())
        {
            if (renderer.IsTransparent != transparent || renderer.color.A <= 0f)
            {
                continue;
            }

            var place = renderer.Transform.LocalToWorld;
            var (centre, radius) = renderer.GetWorldBoundingSphere(place);
            if (!frustum.Intersects(centre, radius))
            {
                continue;
            }

            var mesh = renderer.GetMesh(DetailFor(centre, radius));
            if (!transparent && DynamicBatch.Accepts(mesh))
            {
                batches[BatchIndex(renderer)].Add(mesh, place, ToRaylib(renderer.color));
                LastFrameBatchedMeshes++;
                continue;
            }

            var gpu = gpuMeshes.Get(mesh);
            if (!gpu.IsDrawable)
            {
                continue;
            }

            DrawOne(renderer, gpu, place);
        }

        if (!transparent)
        {
            DrawBatches();
        }
    }

    private void DrawOne(MeshRenderer renderer, GpuMesh gpu, in Matrix4x4 place)
    {
        var material = renderer.unlit ? unlitMaterial : litMaterial;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(renderer.color);
        if (renderer.doubleSided)
        {
            Rlgl.DisableBackfaceCulling();
        }

        DrawMesh(gpu.Mesh, material, WorldProjection.ToRaylib(place));
        LastFrameMeshDraws++;
        if (renderer.doubleSided)
        {
            Rlgl.EnableBackfaceCulling();
        }
    }

    // The merged small meshes: lit and unlit, each culled and double-sided.
    private static int BatchIndex(MeshRenderer renderer) => (renderer.unlit ? 1 : 0) + (renderer.doubleSided ? 2 : 0);

    private void DrawBatches()
    {
        for (var i = 0; i < batches.Length; i++)
        {
            var batch = batches[i];
            if (batch.PendingMeshes == 0)
            {
                continue;
            }

            var material = (i & 1) == 0 ? litMaterial : unlitMaterial;
            material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
            var doubleSided = (i & 2) != 0;
            if (doubleSided)
            {
                Rlgl.DisableBackfaceCulling();
            }

            LastFrameMeshDraws += batch.Draw(material);
            if (doubleSided)
            {
                Rlgl.EnableBackfaceCulling();
            }
        }
    }

    /// <summary>
    /// The detail a round shape is drawn with: the more pixels its bounding sphere covers on a screen of
    /// <paramref name="screenHeight"/> pixels, the finer.
    /// </summary>
    public static MeshDetail ChooseDetail(CameraPose pose, int screenHeight, Vector3 centre, float radius)
    {
        var focal = screenHeight * 0.5f / MathF.Tan(Math.Clamp(pose.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        return Detail(radius * focal / MathF.Max(Vector3.Dot(centre - pose.Position, pose.Forward), 0.01f));
    }

    private static MeshDetail Detail(float pixels) =>
        pixels > HighDetailPixels ? MeshDetail.High : pixels > MediumDetailPixels ? MeshDetail.Medium : MeshDetail.Low;

    // Round shapes a few pixels across need few triangles: the detail follows the size on screen.
    private MeshDetail DetailFor(Vector3 centre, float radius) =>
        Detail(radius * focalPixels / MathF.Max(Vector3.Dot(centre - eye, ahead), 0.01f));

    private void DrawShadows(RenderList<BlobShadow> shadows)
    {
        if (shadows.Count == 0)
        {
            return;
        }

        var quad = gpuMeshes.Get(groundQuad);
        flatMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = shapes!.Shadow;
        foreach (var shadow in shadows.AsSpan())
        {
            var (centre, radius, opacity) = shadow.GetDisc();
            if (opacity <= 0.004f || radius <= 0f)
            {
                continue;
            }

            flatMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, ToByte(opacity));
            var model = Matrix4x4.CreateScale(radius * 2f, 1f, radius * 2f) * Matrix4x4.CreateTranslation(centre + new Vector3(0, ShadowLift, 0));
            DrawMesh(quad.Mesh, flatMaterial, WorldProjection.ToRaylib(model));
            LastFrameMeshDraws++;
        }
    }

    private void DrawSprites(RenderList<SpriteRenderer> list, CameraPose pose)
    {
        var count = list.Count;
        if (count == 0)
        {
            return;
        }

        if (sprites.Length < count)
        {
            sprites = new SpriteRenderer[count * 2];
            spriteDepths = new float[count * 2];
        }

        // Farthest first, so nearer see-through sprites cover farther ones.
        var forward = pose.Forward;
        var span = list.AsSpan();
        for (var i = 0; i < count; i++)
        {
            sprites[i] = span[i];
            spriteDepths[i] = -Vector3.Dot(span[i].Transform.Position - pose.Position, forward);
        }

        SpriteDrawOrder.Sort(spriteDepths, sprites, count);
        var quad = gpuMeshes.Get(BuiltInMeshes.Get(PrimitiveShape.Quad));
        for (var i = 0; i < count; i++)
        {
            var sprite = sprites[i];
            sprites[i] = null!;
            if (sprite.color.A <= 0f)
            {
                continue;
            }

            var transform = sprite.Transform;
            var scale = transform.LossyScale;
            var rotation = sprite.billboard ? pose.Rotation : transform.Rotation;
            var model = Matrix4x4.CreateScale(sprite.size.X * scale.X, sprite.size.Y * scale.Y, 1f)
                * Matrix4x4.CreateFromQuaternion(rotation)
                * Matrix4x4.CreateTranslation(transform.Position);
            flatMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = sprite.texture != null ? gpuTextures.Get(sprite.texture, shapes!.Of(SpriteShape.Square)) : shapes!.Of(sprite.shape);
            flatMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(sprite.color);
            if (sprite.additive)
            {
                BeginBlendMode(BlendMode.Additive);
            }

            DrawMesh(quad.Mesh, flatMaterial, WorldProjection.ToRaylib(model));
            LastFrameMeshDraws++;
            if (sprite.additive)
            {
                EndBlendMode();
            }
        }
    }

    private void DrawParticles(RenderList<ParticleBurst> bursts, CameraPose pose)
    {
        var right = Vector3.Transform(Vector3.UnitX, pose.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, pose.Rotation);
        foreach (var burst in bursts.AsSpan())
        {
            var particles = burst.Particles;
            if (particles.IsEmpty)
            {
                continue;
            }

            if (burst.additive)
            {
                BeginBlendMode(BlendMode.Additive);
            }

            Rlgl.SetTexture(shapes!.Of(burst.shape).Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var particle in particles)
            {
                var half = burst.SizeOf(particle) * 0.5f;
                if (half <= 0f)
                {
                    continue;
                }

                var colour = ToRaylib(burst.ColorOf(particle));
                var angle = particle.Rotation * (MathF.PI / 180f);
                var (sin, cos) = MathF.SinCos(angle);
                var across = ((right * cos) + (up * sin)) * half;
                var along = ((up * cos) - (right * sin)) * half;
                var p = particle.Position;
                Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
                Corner(p - across - along, 0, 1);
                Corner(p + across - along, 1, 1);
                Corner(p + across + along, 1, 0);
                Corner(p - across + along, 0, 0);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
            if (burst.additive)
            {
                EndBlendMode();
            }
        }
    }

    private static void Corner(Vector3 position, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(position.X, position.Y, position.Z);
    }

    private readonly struct ShaderLocations
    {
        public ShaderLocations(Shader shader)
        {
            LightDirection = GetShaderLocation(shader, "lightDir");
            LightColor = GetShaderLocation(shader, "lightColor");
            SkyColor = GetShaderLocation(shader, "skyColor");
            GroundColor = GetShaderLocation(shader, "groundColor");
            RimColor = GetShaderLocation(shader, "rimColor");
            ViewPosition = GetShaderLocation(shader, "viewPos");
            FogColor = GetShaderLocation(shader, "fogColor");
            FogRange = GetShaderLocation(shader, "fogRange");
        }

        public int LightDirection { get; }

        public int LightColor { get; }

        public int SkyColor { get; }

        public int GroundColor { get; }

        public int RimColor { get; }

        public int ViewPosition { get; }

        public int FogColor { get; }

        public int FogRange { get; }
    }
}
