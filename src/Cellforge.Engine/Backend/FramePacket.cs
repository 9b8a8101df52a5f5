using System.Numerics;

namespace Cellforge.Engine.Backend;

/// <summary>
/// Everything one frame draws, copied out of the scene on the game thread after its step: the camera, the light, the
/// gathered batches, the see-through items, the trail strips and the UI's quads. The window's thread draws from it
/// alone while the game thread already works out the next frame, so it never reads the live scene. Two of these take
/// turns; every array is kept and only grows, so a steady frame allocates nothing.
/// </summary>
internal sealed class FramePacket
{
    /// <summary>One mesh's instances for the frame, in the order the world batched them.</summary>
    internal sealed class Batch
    {
        public Mesh mesh = Mesh.Box;
        public bool blended;
        public Matrix4x4[] instances = new Matrix4x4[16];
        public int count;
        /// <summary>Where the instances' world-space vertices start in the packet's baked stream, or -1.</summary>
        public int bakedAt = -1;
    }

    /// <summary>
    /// The world-space vertices (and per-vertex tints) of every batch the window's thread streams baked, worked out
    /// here on the game thread so the window's thread only uploads them.
    /// </summary>
    public Vector3[] bakedPositions = new Vector3[1024], bakedNormals = new Vector3[1024];
    public Vector4[] bakedTints = new Vector4[1024];
    public int bakedCount;

    /// <summary>The game's frame this packet holds (1 for the first drawn).</summary>
    public int frame;
    /// <summary>Stopwatch time the input of this frame's step was taken.</summary>
    public long inputTaken;
    /// <summary>The run ends with this frame: it is shown at once (and written out when a screenshot is asked for).</summary>
    public bool last;
    /// <summary>Also write this frame to this PNG path (see <see cref="WindowHost.captureNextFrame"/>).</summary>
    public string? capture;
    /// <summary>Where the frame's passes are timed, if anywhere.</summary>
    public DrawTimings? timings;

    public bool hasCamera;
    public Color background = Color.Black;
    public Matrix4x4 projection, view;
    public Vector3 eye, forward, right, up;
    public bool orthographic;

    public Vector3 lightDirection;
    public Color lightColor, ambientSky, ambientGround;
    public float rimStrength;

    /// <summary>One slot per world batch, in the world's order, so each keeps the arrays its own mesh needs.</summary>
    readonly List<Batch> batchPool = new();
    /// <summary>The slots of the batches drawn this frame, in order.</summary>
    int[] drawn = new int[16];
    public int batchCount;
    public TransparentItem[] transparent = new TransparentItem[16];
    public int transparentCount;
    public readonly TrailStrips trails = new();
    public readonly UiQuads ui = new();

    public Batch BatchAt(int i) => batchPool[drawn[i]];

    int Bake(Mesh mesh, ReadOnlySpan<Matrix4x4> instances)
    {
        int at = bakedCount, n = instances.Length * mesh.vertexCount;
        if (bakedPositions.Length < at + n)
        {
            int size = Math.Max(at + n, bakedPositions.Length * 2);
            Array.Resize(ref bakedPositions, size);
            Array.Resize(ref bakedNormals, size);
            Array.Resize(ref bakedTints, size);
        }
        InstanceStream.Bake(mesh, instances, bakedPositions.AsSpan(at, n), bakedNormals.AsSpan(at, n), bakedTints.AsSpan(at, n));
        bakedCount = at + n;
        return at;
    }

    /// <summary>Copies what <paramref name="world"/> gathered for <paramref name="cam"/> this frame.</summary>
    public void CopyFrom(RenderWorld world, Camera? cam)
    {
        hasCamera = cam is not null;
        background = cam?.backgroundColor ?? Color.Black;
        if (cam is not null)
        {
            var t = cam.transform;
            projection = cam.ProjectionMatrix();
            view = cam.ViewMatrix();
            eye = t.position;
            forward = t.forward;
            right = t.right;
            up = t.up;
            orthographic = cam.orthographic;
        }
        lightDirection = world.lightDirection;
        lightColor = world.lightColor;
        ambientSky = world.ambientSky;
        ambientGround = world.ambientGround;
        rimStrength = world.rimStrength;

        var batches = world.batches;
        batchCount = 0;
        bakedCount = 0;
        while (batchPool.Count < batches.Count) batchPool.Add(new Batch());
        if (drawn.Length < batches.Count) drawn = new int[Math.Max(batches.Count, drawn.Length * 2)];
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            var to = batchPool[i];
            // Meshes are let go with the frame, so a dropped batch's mesh is not kept alive by a spare slot.
            if (b.count == 0)
            {
                to.mesh = Mesh.Box;
                continue;
            }
            drawn[batchCount++] = i;
            to.mesh = b.mesh;
            to.blended = b.blended;
            // As big as the world's own array: a crowd that grows a little past its last peak grows the world's array
            // once, not each packet's again and again.
            if (to.instances.Length < b.count) to.instances = new Matrix4x4[b.instances.Length];
            b.instances.AsSpan(0, b.count).CopyTo(to.instances);
            to.count = b.count;
            to.bakedAt = RaylibRenderer.StreamsBaked(b.mesh, b.count) ? Bake(b.mesh, to.instances.AsSpan(0, b.count)) : -1;
        }
        for (int i = batches.Count; i < batchPool.Count; i++) batchPool[i].mesh = Mesh.Box;

        int n = world.transparentCount;
        if (transparent.Length < n) transparent = new TransparentItem[world.transparent.Length];
        world.transparent.AsSpan(0, n).CopyTo(transparent);
        for (int i = n; i < transparentCount; i++) transparent[i].mesh = null!;
        transparentCount = n;
        trails.CopyFrom(world.trailStrips);
    }
}
