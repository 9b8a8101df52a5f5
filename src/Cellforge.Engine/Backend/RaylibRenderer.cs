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
[KeptAcrossGames("the window's GPU objects and switches: made when it opens, released when it closes")]
internal static unsafe class RaylibRenderer
{
    // rlgl's face-culling modes.
    const int CullFront = 0, CullBack = 1;

    static bool loaded;
    static int session;
    static Program lit, impostor, ellipsoid, litStream, colourStream;
    static bool hasLitStream, hasColourStream;
    static readonly List<GpuMesh> uploads = new();

    /// <summary>One compiled shader, its material and the uniform slots the frame sets.</summary>
    struct Program
    {
        public Shader shader;
        public Material material;
        public int lightDirection, lightColor, ambientSky, ambientGround, viewPosition, viewForward, viewRight, viewUp,
            orthographic, twoSided, rimStrength, alpha;
    }

    public static bool isLoaded => loaded;

    /// <summary>When set, each frame's passes are timed and counted into it (benches and profiling; null costs nothing).</summary>
    internal static DrawTimings? timings;
    static Matrix4x4 viewProjection;
    /// <summary>Off sends the whole frame to the rasteriser at its end only (for comparing the two).</summary>
    internal static bool flushRounds = true;
    static DrawPass pass;

    /// <summary>Compiles the shaders; needs the window to exist. Returns false (and logs) if one did not compile.</summary>
    public static bool Load()
    {
        if (loaded) return true;
        if (!Compile(LitShader.Vertex, LitShader.Fragment, out lit))
        {
            Log.Error("The lit shader did not compile; the world will not be drawn.");
            return false;
        }
        if (!Compile(LitShader.ImpostorVertex, LitShader.ImpostorFragment, out impostor))
        {
            Log.Error("The ball impostor shader did not compile; the world will not be drawn.");
            Raylib.UnloadMaterial(lit.material);
            return false;
        }
        if (!Compile(LitShader.EllipsoidVertex, LitShader.EllipsoidFragment, out ellipsoid))
        {
            Log.Error("The squashed ball shader did not compile; the world will not be drawn.");
            Raylib.UnloadMaterial(lit.material);
            Raylib.UnloadMaterial(impostor.material);
            return false;
        }
        // Without it the stream falls back to the instance transforms it carried before.
        hasLitStream = Compile(LitShader.StreamVertex, LitShader.Fragment, out litStream);
        if (!hasLitStream) Log.Warning("The lit stream shader did not compile; small meshes are streamed with their transforms.");
        // Without it trails are lit per pixel, as the meshes are.
        hasColourStream = Compile(LitShader.ColourStreamVertex, LitShader.ColourStreamFragment, out colourStream);
        if (!hasColourStream) Log.Warning("The lit-colour stream shader did not compile; trails are lit per pixel.");
        var locs = lit.shader.Locs;
        InstanceStream.Load(locs[(int)ShaderLocationIndex.VertexPosition], locs[(int)ShaderLocationIndex.VertexNormal],
            LitShader.InstanceLocation);
        session++;
        loaded = true;
        return true;
    }

    static bool Compile(string vertex, string fragment, out Program p)
    {
        p = default;
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault()) return false;
        // The instanced draw feeds the per-instance transform to the attribute named by the model-matrix slot.
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = LitShader.InstanceLocation;
        p.shader = shader;
        p.lightDirection = Raylib.GetShaderLocation(shader, "lightDirection");
        p.lightColor = Raylib.GetShaderLocation(shader, "lightColor");
        p.ambientSky = Raylib.GetShaderLocation(shader, "ambientSky");
        p.ambientGround = Raylib.GetShaderLocation(shader, "ambientGround");
        p.viewPosition = Raylib.GetShaderLocation(shader, "viewPosition");
        p.viewForward = Raylib.GetShaderLocation(shader, "viewForward");
        p.viewRight = Raylib.GetShaderLocation(shader, "viewRight");
        p.viewUp = Raylib.GetShaderLocation(shader, "viewUp");
        p.orthographic = Raylib.GetShaderLocation(shader, "orthographic");
        p.twoSided = Raylib.GetShaderLocation(shader, "twoSided");
        p.rimStrength = Raylib.GetShaderLocation(shader, "rimStrength");
        p.alpha = Raylib.GetShaderLocation(shader, "alpha");
        p.material = Raylib.LoadMaterialDefault();
        p.material.Shader = shader;
        return true;
    }

    public static void Unload()
    {
        if (!loaded) return;
        for (int i = 0; i < uploads.Count; i++) Raylib.UnloadMesh(uploads[i]);
        uploads.Clear();
        InstanceStream.Unload();
        RaylibWindow.ReleaseSampleCount();
        Raylib.UnloadMaterial(lit.material); // also releases the shader
        Raylib.UnloadMaterial(impostor.material);
        Raylib.UnloadMaterial(ellipsoid.material);
        if (hasLitStream) Raylib.UnloadMaterial(litStream.material);
        if (hasColourStream) Raylib.UnloadMaterial(colourStream.material);
        hasLitStream = hasColourStream = false;
        loaded = false;
        session++;
    }

    static RColor ToBytes(Engine.Color c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f), (byte)255);

    static Vector3 Rgb(Engine.Color c) => new(c.r, c.g, c.b);

    /// <summary>
    /// Culls and batches the world as its main camera sees it and copies the result into <paramref name="packet"/>;
    /// touches no GPU state and runs on the game thread, after its step. <see cref="DrawWorld"/> then draws the packet.
    /// </summary>
    public static void Gather(RenderWorld world, FramePacket packet)
    {
        var t = packet.timings;
        long mark = t is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        var cam = world.mainCamera;
        world.Gather(cam);
        packet.CopyFrom(world, cam);
        if (t is not null) t.Add(DrawPass.Gather, mark);
    }

    /// <summary>Clears with the camera's background and draws the world phase (nothing but the clear without a camera).</summary>
    public static void DrawWorld(FramePacket frame)
    {
        var t = timings;
        long mark = t is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.ClearBackground(ToBytes(frame.background));
        if (!frame.hasCamera || !loaded) return;
        pass = DrawPass.Solid;

        // Begin the 3D mode for its state handling, then replace its matrices with the camera's own.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(frame.projection);
        Rlgl.SetMatrixModelView(frame.view);

        SetFrame(ref lit, frame);
        SetFrame(ref impostor, frame);
        SetFrame(ref ellipsoid, frame);
        if (hasLitStream) SetFrame(ref litStream, frame);
        viewProjection = frame.projection * frame.view;

        // The view is mirrored (x to the right when looking along +z), which turns outward faces clockwise.
        Rlgl.SetCullFace(CullFront);
        int batchCount = frame.batchCount;
        // The balls drawn as quads first: they write their depth from the fragment shader, so every one of their
        // pixels is shaded whatever lies in front, while the plain meshes after them skip the pixels the balls hide.
        // The ground last: what stands on it is already in the depth buffer, so its hidden pixels are never shaded.
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < batchCount; i++)
            {
                var b = frame.BatchAt(i);
                if (b.blended || Round(b.mesh) != round) continue;
                if (!Upload(b.mesh, out var gpu)) continue;
                fixed (Matrix4x4* p = b.instances) Draw(b.mesh, gpu, p, b.count, frame, b.bakedAt);
            }
            if (round == 1) DrawTrails(frame.trails);
            // Handed to the rasteriser round by round: its threads shade this round while the next is sent.
            if (flushRounds) RaylibWindow.Flush();
            FrameTrace.Mark((FrameMark)((int)FrameMark.Round0 + round));
        }
        if (t is not null) mark = EndPass(t, DrawPass.Solid, mark);
        pass = DrawPass.Blended;

        // Fading particles: tested against the solid world's depth but leaving it alone, so they never cut holes.
        Rlgl.DisableDepthMask();
        for (int i = 0; i < batchCount; i++)
        {
            var b = frame.BatchAt(i);
            if (!b.blended) continue;
            if (!Upload(b.mesh, out var gpu)) continue;
            fixed (Matrix4x4* p = b.instances) Draw(b.mesh, gpu, p, b.count, frame, b.bakedAt);
        }
        Rlgl.EnableDepthMask();
        if (flushRounds) RaylibWindow.Flush();
        if (t is not null) mark = EndPass(t, DrawPass.Blended, mark);
        pass = DrawPass.SeeThrough;

        if (frame.transparentCount > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < frame.transparentCount; i++)
            {
                ref var item = ref frame.transparent[i];
                if (!Upload(item.mesh, out var gpu)) continue;
                ref var program = ref item.mesh.isImpostor ? ref impostor : ref item.mesh.isEllipsoid ? ref ellipsoid : ref lit;
                SetFloat(program.shader, program.alpha, item.alpha);
                fixed (Matrix4x4* p = &item.instance) Draw(item.mesh, gpu, p, 1, frame, -1);
                SetFloat(program.shader, program.alpha, 1f);
            }
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Raylib.EndMode3D();
        if (t is not null) EndPass(t, DrawPass.SeeThrough, mark);
    }

    /// <summary>
    /// Whether <paramref name="count"/> instances of <paramref name="mesh"/> are streamed in world space (see
    /// <see cref="InstanceStream.DrawBaked"/>); the game thread then bakes them into the frame's packet. Read only
    /// once the shaders are loaded, before the first step.
    /// </summary>
    internal static bool StreamsBaked(Engine.Mesh mesh, int count) =>
        !mesh.isImpostor && !mesh.isEllipsoid && hasLitStream && InstanceStream.canBake && InstanceStream.Takes(mesh, count);

    /// <summary>Which round of the solid pass draws the mesh: quads shaded as balls, other meshes, then the ground.</summary>
    static int Round(Engine.Mesh mesh) => mesh.background ? 2 : mesh.isImpostor || mesh.isEllipsoid ? 0 : 1;

    static long EndPass(DrawTimings t, DrawPass pass, long since)
    {
        if (t.waitForGpu) RaylibWindow.WaitForGpu();
        return t.Add(pass, since);
    }

    static void SetFrame(ref Program p, FramePacket frame)
    {
        var s = p.shader;
        SetVec3(s, p.lightDirection, frame.lightDirection);
        SetVec3(s, p.lightColor, Rgb(frame.lightColor));
        SetVec3(s, p.ambientSky, Rgb(frame.ambientSky));
        SetVec3(s, p.ambientGround, Rgb(frame.ambientGround));
        SetVec3(s, p.viewPosition, frame.eye);
        SetVec3(s, p.viewForward, frame.forward);
        SetVec3(s, p.viewRight, frame.right);
        SetVec3(s, p.viewUp, frame.up);
        SetFloat(s, p.orthographic, frame.orthographic ? 1f : 0f);
        SetFloat(s, p.rimStrength, float.IsFinite(frame.rimStrength) ? frame.rimStrength : 0f);
        SetFloat(s, p.alpha, 1f);
        SetFloat(s, p.twoSided, 0f);
    }

    static void Draw(Engine.Mesh mesh, GpuMesh gpu, Matrix4x4* instances, int count, FramePacket frame, int bakedAt)
    {
        var t = timings;
        if (t is null)
        {
            DrawInstanced(mesh, gpu, instances, count, frame, bakedAt);
            return;
        }
        bool waits = t.perMesh && !t.perMeshCallerOnly;
        bool counting = waits && RaylibWindow.BeginSampleCount();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int calls = DrawInstanced(mesh, gpu, instances, count, frame, bakedAt);
        t.Count(pass, calls, count, (long)count * mesh.vertexCount, (long)count * mesh.triangleCount);
        long fragments = counting ? RaylibWindow.EndSampleCount() : 0;
        if (!t.perMesh) return;
        if (waits) RaylibWindow.WaitForGpu();
        t.CountMesh(mesh.name, count, (long)count * mesh.vertexCount, System.Diagnostics.Stopwatch.GetTimestamp() - start, fragments);
    }

    /// <summary>Every trail in a few plain calls, lit from whichever side faces the eye.</summary>
    static void DrawTrails(TrailStrips strips)
    {
        if (strips.count == 0) return;
        var t = timings;
        bool waits = t is not null && t.perMesh && !t.perMeshCallerOnly;
        bool counting = waits && RaylibWindow.BeginSampleCount();
        long start = t is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DisableBackfaceCulling();
        int calls;
        if (hasColourStream && InstanceStream.canBake && InstanceStream.litStrips)
        {
            // Lit on the game thread already, a colour per vertex: thin strips cover many part-filled pixel blocks,
            // each of which a software rasteriser shades whole.
            calls = InstanceStream.DrawStrips(colourStream.shader, strips, viewProjection, StripColours.Lit);
        }
        else
        {
            // The strips are in world space already: with the stream shader each vertex carries a tint, not a transform.
            bool tinted = hasLitStream && InstanceStream.canBake && InstanceStream.tintedStrips;
            ref var shading = ref tinted ? ref litStream : ref lit;
            SetFloat(shading.shader, shading.twoSided, 1f);
            calls = InstanceStream.DrawStrips(shading.shader, strips, viewProjection, tinted ? StripColours.Tint : StripColours.Transform);
            SetFloat(shading.shader, shading.twoSided, 0f);
        }
        Rlgl.EnableBackfaceCulling();
        long fragments = counting ? RaylibWindow.EndSampleCount() : 0;
        if (t is null) return;
        int triangles = strips.triangleCount;
        t.Count(pass, calls, strips.count, strips.vertexCount, triangles);
        if (!t.perMesh) return;
        if (waits) RaylibWindow.WaitForGpu();
        t.CountMesh("Trails", strips.count, strips.vertexCount, System.Diagnostics.Stopwatch.GetTimestamp() - start, fragments);
    }

    /// <summary>One instanced call, or for many instances of a small mesh a few plain calls; returns the calls made.</summary>
    static int DrawInstanced(Engine.Mesh mesh, GpuMesh gpu, Matrix4x4* instances, int count, FramePacket frame, int bakedAt)
    {
        bool stream = InstanceStream.Takes(mesh, count);
        int calls = 1;
        if (mesh.isImpostor || mesh.isEllipsoid)
        {
            // The quad always faces the camera; which way round it winds depends on the view's mirroring.
            ref var program = ref mesh.isImpostor ? ref impostor : ref ellipsoid;
            Rlgl.DisableBackfaceCulling();
            if (stream) calls = InstanceStream.Draw(program.shader, mesh, instances, count, viewProjection);
            else Raylib.DrawMeshInstanced(gpu, program.material, instances, count);
            Rlgl.EnableBackfaceCulling();
            return calls;
        }
        bool twoSided = mesh.doubleSided;
        bool bake = stream && hasLitStream && InstanceStream.canBake;
        ref var shading = ref bake ? ref litStream : ref lit;
        if (twoSided)
        {
            Rlgl.DisableBackfaceCulling();
            SetFloat(shading.shader, shading.twoSided, 1f);
        }
        if (bake && bakedAt >= 0 && bakedAt + count * mesh.vertexCount <= frame.bakedCount)
        {
            fixed (Vector3* positions = frame.bakedPositions)
            fixed (Vector3* normals = frame.bakedNormals)
            fixed (Vector4* tints = frame.bakedTints)
                calls = InstanceStream.DrawPrebaked(shading.shader, mesh, positions + bakedAt, normals + bakedAt, tints + bakedAt,
                    count, viewProjection);
        }
        else if (bake) calls = InstanceStream.DrawBaked(shading.shader, mesh, instances, count, viewProjection);
        else if (stream) calls = InstanceStream.Draw(lit.shader, mesh, instances, count, viewProjection);
        else Raylib.DrawMeshInstanced(gpu, lit.material, instances, count);
        if (twoSided)
        {
            SetFloat(shading.shader, shading.twoSided, 0f);
            Rlgl.EnableBackfaceCulling();
        }
        return calls;
    }

    static void SetVec3(Shader shader, int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);
    }

    static void SetFloat(Shader shader, int loc, float v)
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
