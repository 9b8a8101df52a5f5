using System.Numerics;
using Raylib_cs;
using GpuMesh = Raylib_cs.Mesh;
using RColor = Raylib_cs.Color;

namespace Cellforge.Engine.Backend;

/// <summary>
/// Draws a <see cref="RenderWorld"/>'s gathered batches with the lit shader: one instanced call per mesh, then the
/// see-through items one by one. Meshes are uploaded on first use and re-uploaded when their data changes; everything
/// uploaded belongs to the current window session and is released by <see cref="Unload"/>.
/// </summary>
internal static unsafe class RaylibRenderer
{
    // rlgl's face-culling modes.
    const int CullFront = 0, CullBack = 1;

    static bool loaded;
    static int session;
    static Shader shader;
    static Material material;
    static readonly List<GpuMesh> uploads = new();
    static int locLightDirection, locLightColor, locAmbientSky, locAmbientGround, locViewPosition, locViewForward,
        locOrthographic, locTwoSided, locRimStrength, locAlpha;

    public static bool isLoaded => loaded;

    /// <summary>Compiles the shader; needs the window to exist. Returns false (and logs) if it did not compile.</summary>
    public static bool Load()
    {
        if (loaded) return true;
        shader = Raylib.LoadShaderFromMemory(LitShader.Vertex, LitShader.Fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("The lit shader did not compile; the world will not be drawn.");
            return false;
        }
        // The instanced draw feeds the per-instance transform to the attribute named by the model-matrix slot.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = LitShader.InstanceLocation;
        locLightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
        locLightColor = Raylib.GetShaderLocation(shader, "lightColor");
        locAmbientSky = Raylib.GetShaderLocation(shader, "ambientSky");
        locAmbientGround = Raylib.GetShaderLocation(shader, "ambientGround");
        locViewPosition = Raylib.GetShaderLocation(shader, "viewPosition");
        locViewForward = Raylib.GetShaderLocation(shader, "viewForward");
        locOrthographic = Raylib.GetShaderLocation(shader, "orthographic");
        locTwoSided = Raylib.GetShaderLocation(shader, "twoSided");
        locRimStrength = Raylib.GetShaderLocation(shader, "rimStrength");
        locAlpha = Raylib.GetShaderLocation(shader, "alpha");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        session++;
        loaded = true;
        return true;
    }

    public static void Unload()
    {
        if (!loaded) return;
        for (int i = 0; i < uploads.Count; i++) Raylib.UnloadMesh(uploads[i]);
        uploads.Clear();
        Raylib.UnloadMaterial(material); // also releases the shader
        loaded = false;
        session++;
    }

    static RColor ToBytes(Engine.Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)255);

    static Vector3 Rgb(Engine.Color c) => new(c.r, c.g, c.b);

    /// <summary>Clears with the camera's background and draws the world phase (nothing but the clear without a camera).</summary>
    public static void DrawWorld(RenderWorld world, Camera? cam)
    {
        Raylib.ClearBackground(ToBytes(cam?.backgroundColor ?? Engine.Color.Black));
        if (cam is null || !loaded) return;

        // Begin the 3D mode for its state handling, then replace its matrices with the camera's own.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(cam.ProjectionMatrix());
        Rlgl.SetMatrixModelView(cam.ViewMatrix());

        var rot = cam.transform.rotation;
        SetVec3(locLightDirection, world.lightDirection);
        SetVec3(locLightColor, Rgb(world.lightColor));
        SetVec3(locAmbientSky, Rgb(world.ambientSky));
        SetVec3(locAmbientGround, Rgb(world.ambientGround));
        SetVec3(locViewPosition, cam.transform.position);
        SetVec3(locViewForward, Vector3.Transform(Vector3.UnitZ, rot));
        SetFloat(locOrthographic, cam.orthographic ? 1f : 0f);
        SetFloat(locRimStrength, float.IsFinite(world.rimStrength) ? world.rimStrength : 0f);
        SetFloat(locAlpha, 1f);

        // The view is mirrored (x to the right when looking along +z), which turns outward faces clockwise.
        Rlgl.SetCullFace(CullFront);
        var batches = world.batches;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.count == 0 || b.blended) continue;
            if (!Upload(b.mesh, out var gpu)) continue;
            fixed (Matrix4x4* p = b.instances) Draw(gpu, b.mesh.doubleSided, p, b.count);
        }

        // Fading particles: tested against the solid world's depth but leaving it alone, so they never cut holes.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.count == 0 || !b.blended) continue;
            if (!Upload(b.mesh, out var gpu)) continue;
            fixed (Matrix4x4* p = b.instances) Draw(gpu, b.mesh.doubleSided, p, b.count);
        }
        Rlgl.EnableDepthMask();

        if (world.transparentCount > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < world.transparentCount; i++)
            {
                ref var item = ref world.transparent[i];
                if (!Upload(item.mesh, out var gpu)) continue;
                SetFloat(locAlpha, item.alpha);
                fixed (Matrix4x4* p = &item.instance) Draw(gpu, item.mesh.doubleSided, p, 1);
            }
            Rlgl.EnableDepthMask();
            SetFloat(locAlpha, 1f);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
    }

    static void Draw(GpuMesh gpu, bool twoSided, Matrix4x4* instances, int count)
    {
        if (twoSided)
        {
            Rlgl.DisableBackfaceCulling();
            SetFloat(locTwoSided, 1f);
        }
        Raylib.DrawMeshInstanced(gpu, material, instances, count);
        if (twoSided)
        {
            SetFloat(locTwoSided, 0f);
            Rlgl.EnableBackfaceCulling();
        }
    }

    static void SetVec3(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);
    }

    static void SetFloat(int loc, float v)
    {
        if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Float);
    }

    /// <summary>The GPU copy of <paramref name="mesh"/>, uploading it if this session has none or it changed.</summary>
    static bool Upload(Engine.Mesh mesh, out GpuMesh gpu)
    {
        gpu = default;
        if (mesh.vertexCount == 0 || mesh.triangleCount == 0) return false;
        bool known = mesh.gpuSession == session && mesh.gpuSlot >= 0 && mesh.gpuSlot < uploads.Count;
        if (known && mesh.gpuVersion == mesh.version)
        {
            gpu = uploads[mesh.gpuSlot];
            return true;
        }
        var m = new GpuMesh(mesh.vertexCount, mesh.triangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        mesh.vertices.CopyTo(m.VerticesAs<Vector3>());
        mesh.normals.CopyTo(m.NormalsAs<Vector3>());
        mesh.uvs.CopyTo(m.TexCoordsAs<Vector2>());
        var dst = m.IndicesAs<ushort>();
        var src = mesh.indices;
        for (int i = 0; i < src.Length; i++) dst[i] = (ushort)src[i];
        Raylib.UploadMesh(ref m, false);
        if (known)
        {
            Raylib.UnloadMesh(uploads[mesh.gpuSlot]);
            uploads[mesh.gpuSlot] = m;
        }
        else
        {
            mesh.gpuSlot = uploads.Count;
            uploads.Add(m);
        }
        mesh.gpuSession = session;
        mesh.gpuVersion = mesh.version;
        gpu = m;
        return true;
    }
}
