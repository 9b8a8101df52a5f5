using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// Everything the world draws: enabled cameras, mesh renderers, particle systems and trails, plus the scene's light.
/// Each frame the window host asks it to gather instances from the main camera's point of view, batched by mesh
/// (one instanced draw per mesh); see-through renderers are gathered apart and sorted farthest first.
/// </summary>
public sealed class RenderWorld
{
    const int DropBatchAfterIdleFrames = 300;
    /// <summary>Squared ratio of shortest to longest axis below which a squashed ball keeps its mesh.</summary>
    const float MinEllipsoidSquash = 0.02f;
    const int MaxSortedBackground = 64;
    /// <summary>Off keeps squashed balls on their meshes (tests compare the two pictures).</summary>
    internal static bool ellipsoidImpostors = true;
    static void ResetStatics() => ellipsoidImpostors = true;

    readonly List<Camera> cameras = new();
    readonly SlotList<MeshRenderer> renderers = new();
    readonly SlotList<ParticleSystem> particleSystems = new();
    readonly SlotList<TrailRenderer> trails = new();

    readonly Dictionary<Mesh, RenderBatch> batchOf = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Mesh, RenderBatch> blendedBatchOf = new(ReferenceEqualityComparer.Instance);
    internal readonly List<RenderBatch> batches = new();
    /// <summary>Every trail of the frame, joined into strips (drawn with the solid world).</summary>
    internal readonly TrailStrips trailStrips = new();
    Vector3[] trailPoints = new Vector3[64];
    float[] trailWidths = new float[64];
    internal TransparentItem[] transparent = new TransparentItem[16];
    internal int transparentCount;

    Vector3 lightDirectionValue = Vector3.Normalize(new Vector3(0.35f, -1f, -0.3f));
    /// <summary>Colour and strength of the key light.</summary>
    public Color lightColor = new(1f, 0.96f, 0.9f);
    /// <summary>Ambient light on surfaces facing up, and on surfaces facing down.</summary>
    public Color ambientSky = new(0.42f, 0.46f, 0.55f);
    public Color ambientGround = new(0.2f, 0.18f, 0.2f);
    /// <summary>Brightening at grazing angles that keeps round shapes readable from above.</summary>
    public float rimStrength = 0.35f;

    internal RenderWorld() { }

    /// <summary>The direction the key light travels (normalised; a zero vector falls back to straight down).</summary>
    public Vector3 lightDirection
    {
        get => lightDirectionValue;
        set
        {
            float len = value.Length();
            lightDirectionValue = float.IsFinite(len) && len > 1e-6f ? value / len : -Vector3.UnitY;
        }
    }

    public int cameraCount => cameras.Count;
    public int rendererCount => renderers.Count;
    public int particleSystemCount => particleSystems.Count;
    public int trailCount => trails.Count;
    /// <summary>Instances gathered by the last frame (opaque and see-through), for read-outs and tests.</summary>
    public int lastInstanceCount { get; private set; }
    public int lastBatchCount { get; private set; }
    /// <summary>Renderers skipped by the last frame because they were out of the camera's view.</summary>
    public int lastCulledCount { get; private set; }
    /// <summary>Trails skipped by the last frame because all of their points were out of the camera's view.</summary>
    public int lastCulledTrailCount { get; private set; }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public Camera? mainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].gameObject.CompareTag(Camera.MainCameraTag)) return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    public Camera GetCamera(int index) => cameras[index];

    internal void Register(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Unregister(Camera c) => cameras.Remove(c);
    internal void Register(MeshRenderer r) => renderers.Add(r);
    internal void Unregister(MeshRenderer r) => renderers.Remove(r);
    internal void Register(ParticleSystem p) => particleSystems.Add(p);
    internal void Unregister(ParticleSystem p) => particleSystems.Remove(p);
    internal void Register(TrailRenderer t) => trails.Add(t);
    internal void Unregister(TrailRenderer t) => trails.Remove(t);

    /// <summary>Fills the batches and the see-through list for one frame as seen by <paramref name="cam"/>.</summary>
    internal void Gather(Camera? cam)
    {
        for (int i = 0; i < batches.Count; i++) batches[i].count = 0;
        transparentCount = 0;

        Vector3 eye = Vector3.Zero, right = Vector3.UnitX, up = Vector3.UnitY, forward = Vector3.UnitZ;
        bool ortho = false;
        if (cam is not null)
        {
            cam.Basis(out eye, out right, out up, out forward);
            ortho = cam.orthographic;
        }

        var view = cam is null ? default : new ViewVolume(cam);
        GatherRenderers(view, eye, forward);
        GatherParticles(view, right, up, forward);
        GatherTrails(view, eye, forward, ortho);
        SortTransparent();
        SortBackground(eye);

        int instances = transparentCount + trailStrips.count, used = 0;
        for (int i = batches.Count - 1; i >= 0; i--)
        {
            var b = batches[i];
            instances += b.count;
            if (b.count > 0) { b.idleFrames = 0; used++; continue; }
            if (++b.idleFrames < DropBatchAfterIdleFrames) continue;
            (b.blended ? blendedBatchOf : batchOf).Remove(b.mesh);
            batches.RemoveAt(i);
        }
        lastInstanceCount = instances;
        lastBatchCount = used;
    }

    RenderBatch BatchFor(Mesh mesh, bool blended = false)
    {
        var map = blended ? blendedBatchOf : batchOf;
        if (map.TryGetValue(mesh, out var b)) return b;
        b = new RenderBatch(mesh, blended);
        map.Add(mesh, b);
        batches.Add(b);
        return b;
    }

    void GatherRenderers(in ViewVolume view, Vector3 eye, Vector3 forward)
    {
        int culled = 0;
        // Renderers of one mesh tend to come in runs (a crowd's cells, the drops): the last batch is kept at hand.
        Mesh? lastMesh = null;
        RenderBatch? lastBatch = null;
        for (int i = 0, count = renderers.Count; i < count; i++)
        {
            // A crowd's renderers, their transforms and the parents those refresh from lie all over the heap: each is
            // asked for a few renderers ahead, so the loads overlap instead of following one another.
            if (i + 8 < count) Prefetch.Object(renderers[i + 8], 2);
            if (i + 4 < count) Prefetch.Object(renderers[i + 4].drawnTransform, 3);
            if (i + 2 < count) Prefetch.Object(renderers[i + 2].drawnTransform?.parent, 3);
            var r = renderers[i];
            var mesh = r.mesh;
            if (mesh is null || mesh.triangleCount == 0) continue;
            var world = (r.drawnTransform ?? r.transform).localToWorldMatrix;
            if (view.active)
            {
                var centre = Vector3.Transform(mesh.boundsCenter, world);
                float sx = world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13;
                float sy = world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23;
                float sz = world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33;
                float scale2 = MathF.Max(MathF.Max(sx, sy), sz);
                if (!view.Sees(centre, mesh.boundsRadius * MathF.Sqrt(scale2), out float pixels))
                {
                    culled++;
                    continue;
                }
                // A quad shaded as a ball only stands in for a round ball; a squashed one is ray-cast as an
                // ellipsoid unless it is squashed nearly flat (where the inverse transform loses precision).
                float least = MathF.Min(MathF.Min(sx, sy), sz);
                if (mesh.impostor is not null && pixels < mesh.impostorBelowPixels && least > 0.98f * scale2)
                    mesh = mesh.impostor;
                else if (ellipsoidImpostors && mesh.ellipsoid is not null && pixels < mesh.ellipsoidBelowPixels && least > MinEllipsoidSquash * scale2)
                    mesh = mesh.ellipsoid;
                else mesh = ViewVolume.LevelFor(mesh, pixels);
            }
            var inst = InstanceData.FromWorld(world, r.color, r.glow);
            if (!r.isTransparent)
            {
                if (!ReferenceEquals(mesh, lastMesh))
                {
                    lastMesh = mesh;
                    lastBatch = BatchFor(mesh);
                }
                lastBatch!.Add(inst);
                continue;
            }
            if (r.color.a <= 0.001f) continue;
            if (transparentCount == transparent.Length) Array.Resize(ref transparent, transparentCount * 2);
            ref var item = ref transparent[transparentCount++];
            item.mesh = mesh;
            item.instance = inst;
            item.alpha = r.color.a;
            item.depth = Vector3.Dot(world.Translation - eye, forward);
        }
        lastCulledCount = culled;
    }

    void GatherParticles(in ViewVolume view, Vector3 right, Vector3 up, Vector3 forward)
    {
        for (int s = 0; s < particleSystems.Count; s++)
        {
            var ps = particleSystems[s];
            var live = ps.liveParticles;
            if (live.Length == 0) continue;
            var mesh = ps.mesh ?? Mesh.Disc;
            if (mesh.triangleCount == 0) continue;
            // Fading particles are drawn blended, after everything solid.
            bool fade = ps.fadeOverLife;
            // Each particle is culled and drawn at the detail its size on screen needs, like any renderer.
            Mesh? drawn = null;
            RenderBatch? batch = null;
            float radius = mesh.boundsRadius + mesh.boundsCenter.Length();
            bool billboard = ps.mesh is null;
            bool shrink = ps.shrinkOverLife;
            float glow = float.IsFinite(ps.glow) ? Math.Max(0f, ps.glow) : 0f;
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                float size = p.Size(shrink);
                if (size <= 1e-5f) continue;
                float alpha = p.Alpha(fade);
                if (alpha <= 0.004f) continue;
                var level = mesh;
                if (view.active)
                {
                    if (!view.Sees(p.position, radius * size, out float pixels)) continue;
                    level = mesh.impostor is not null && pixels < mesh.impostorBelowPixels
                        ? mesh.impostor : ViewVolume.LevelFor(mesh, pixels);
                }
                if (level != drawn)
                {
                    drawn = level;
                    batch = BatchFor(level, fade);
                }
                batch!.Add(billboard
                    ? InstanceData.FromAxes(right * size, up * size, forward, p.position, p.color, glow, alpha)
                    : InstanceData.FromAxes(new Vector3(size, 0, 0), new Vector3(0, size, 0), new Vector3(0, 0, size),
                        p.position, p.color, glow, alpha));
            }
        }
    }

    void GatherTrails(in ViewVolume view, Vector3 eye, Vector3 forward, bool ortho)
    {
        var strips = trailStrips;
        strips.Clear();
        var lighting = new VertexLighting(this);
        int culled = 0;
        for (int t = 0, count = trails.Count; t < count; t++)
        {
            var trail = trails[t];
            int n = trail.positionCount;
            if (n == 0) continue;
            int m = TrailPoints(trail, n, out var min, out var max, out float widest);
            if (m < 2) continue;
            // Off screen trails (shots gone past the edge) are neither built nor sent: the box round the points,
            // widened by half the widest width, is tested as its bounding ball.
            if (!view.Sees((min + max) * 0.5f, (max - min).Length() * 0.5f + widest * 0.5f, out _))
            {
                culled++;
                continue;
            }
            m = Simplify(trailPoints, trailWidths, m);
            AddStrip(strips, trail, m, lighting, eye, forward, ortho);
        }
        lastCulledTrailCount = culled;
    }

    /// <summary>
    /// Copies a trail's <paramref name="n"/> points, oldest first, then the object itself while it still emits, into
    /// <see cref="trailPoints"/> with their widths, repeats dropped; the points kept, their box and the widest width.
    /// </summary>
    int TrailPoints(TrailRenderer trail, int n, out Vector3 min, out Vector3 max, out float widest)
    {
        double now = trail.now;
        int m = 0;
        if (trailPoints.Length < n + 1)
        {
            trailPoints = new Vector3[Math.Max(n + 1, trailPoints.Length * 2)];
            trailWidths = new float[trailPoints.Length];
        }
        int points = trail.emitting ? n + 1 : n;
        min = new(float.PositiveInfinity);
        max = new(float.NegativeInfinity);
        widest = 0f;
        int slot = trail.OldestSlot(out var ring, out var stamps);
        for (int i = 0; i < points; i++)
        {
            Vector3 p;
            double age;
            if (i < n)
            {
                p = ring[slot];
                age = now - stamps[slot];
                if (++slot == ring.Length) slot = 0;
            }
            else
            {
                p = trail.transform.position;
                age = 0.0;
            }
            if (m > 0 && Vector3.DistanceSquared(p, trailPoints[m - 1]) < 1e-10f) continue;
            trailPoints[m] = p;
            float width = trail.WidthAt(age);
            trailWidths[m] = width;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            widest = MathF.Max(widest, width);
            m++;
        }
        return m;
    }

    /// <summary>The first <paramref name="m"/> of <see cref="trailPoints"/> as one strip facing the view, lit at each point.</summary>
    void AddStrip(TrailStrips strips, TrailRenderer trail, int m, in VertexLighting lighting, Vector3 eye, Vector3 forward, bool ortho)
    {
        float glow = float.IsFinite(trail.glow) ? Math.Max(0f, trail.glow) : 0f;
        var tint = InstanceData.FromAxes(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, Vector3.Zero, trail.color, glow);
        strips.Begin(tint);
        var rgb = new Vector3(tint.M41, tint.M42, tint.M43);
        float opacity = InstanceData.AlphaOf(tint), stripGlow = InstanceData.GlowOf(tint);
        var side = Vector3.Zero;
        for (int i = 0; i < m; i++)
        {
            var p = trailPoints[i];
            // Across the way the trail runs here (through both neighbours) and square to the eye: it faces the view.
            var along = trailPoints[Math.Min(i + 1, m - 1)] - trailPoints[Math.Max(i - 1, 0)];
            var toEye = ortho ? -forward : eye - p;
            var across = Vector3.Cross(along, toEye);
            float len = across.Length();
            if (len > 1e-8f) side = across / len;
            else if (side == Vector3.Zero) continue; // seen end on, with no earlier point to take the side from
            var normal = Vector3.Cross(side, along);
            float nl = normal.Length();
            normal = nl > 1e-12f ? normal / nl : -forward;
            float half = Math.Max(trailWidths[i], 0f) * 0.5f;
            // Lit once at the point, for both edges: the strip is far thinner than the light or the view changes over.
            float eyeDistance = toEye.Length();
            var v = !ortho && eyeDistance > 1e-6f ? toEye / eyeDistance : -forward;
            var shaded = lighting.Shade(normal, v, rgb, stripGlow);
            strips.Add(p - side * half, p + side * half, normal, new Vector4(shaded, opacity));
        }
        strips.End();
    }

    /// <summary>How far (world units) a dropped trail point may lie from the straight strip drawn in its place: a
    /// fraction of a pixel from the play camera.</summary>
    internal const float TrailPointTolerance = 0.03f;

    /// <summary>
    /// Drops the points of a trail that lie on the straight line between their neighbours with the width the strip
    /// would take there anyway, so a straight streak is a few long pieces instead of one per frame: a software
    /// rasteriser pays for every small triangle. Keeps the first and last point; returns the count kept.
    /// </summary>
    internal static int Simplify(Vector3[] points, float[] widths, int count)
    {
        if (count < 3) return count;
        // Most streaks are one straight piece (a core flying in, a shot): told in one pass, where the piece by piece
        // search below would look back over the whole run at every point.
        if (OnePiece(points, widths, 0, count - 1))
        {
            points[1] = points[count - 1];
            widths[1] = widths[count - 1];
            return 2;
        }
        int kept = 1, anchor = 0;
        for (int i = 1; i < count - 1; i++)
        {
            // Can the piece from the anchor run straight on to i + 1, past every point after the anchor up to i?
            if (OnePiece(points, widths, anchor, i + 1)) continue;
            anchor = i;
            points[kept] = points[i];
            widths[kept] = widths[i];
            kept++;
        }
        points[kept] = points[count - 1];
        widths[kept] = widths[count - 1];
        return kept + 1;
    }

    /// <summary>
    /// Whether every point between <paramref name="from"/> and <paramref name="to"/> lies, with its width, on the
    /// straight piece from the one to the other.
    /// </summary>
    static bool OnePiece(Vector3[] points, float[] widths, int from, int to)
    {
        const float tolerance = TrailPointTolerance, tolerance2 = tolerance * tolerance;
        var a = points[from];
        var ab = points[to] - a;
        float length2 = ab.LengthSquared();
        if (!(length2 > 1e-12f)) return false;
        float inverse = 1f / length2, w0 = widths[from], dw = widths[to] - w0;
        for (int j = from + 1; j < to; j++)
        {
            float t = Math.Clamp(Vector3.Dot(points[j] - a, ab) * inverse, 0f, 1f);
            if (Vector3.DistanceSquared(points[j], a + ab * t) > tolerance2 || MathF.Abs(widths[j] - (w0 + dw * t)) > tolerance)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Ground pieces nearest first, measured to the plane each lies in (through its origin, across its up axis): the
    /// wide underlay below the tiles then comes after them and the depth test skips the pixels they already cover.
    /// An insertion sort in place: there are a handful (more are left in the order they came).
    /// </summary>
    void SortBackground(Vector3 eye)
    {
        for (int k = 0; k < batches.Count; k++)
        {
            var b = batches[k];
            if (!b.mesh.background || b.count < 2 || b.count > MaxSortedBackground) continue;
            var items = b.instances;
            for (int i = 1; i < b.count; i++)
            {
                var item = items[i];
                float key = PlaneDistance(item, eye);
                int j = i;
                for (; j > 0 && PlaneDistance(items[j - 1], eye) > key; j--) items[j] = items[j - 1];
                items[j] = item;
            }
        }
    }

    static float PlaneDistance(in Matrix4x4 instance, Vector3 eye)
    {
        var up = new Vector3(instance.M12, instance.M22, instance.M32);
        float len = up.Length();
        if (!(len > 1e-12f)) return float.PositiveInfinity;
        return MathF.Abs(Vector3.Dot(eye - InstanceData.PositionOf(instance), up / len));
    }

    [KeptAcrossGames("a fixed table")]
    static readonly int[] ShellGaps = { 701, 301, 132, 57, 23, 10, 4, 1 };

    /// <summary>Farthest first. A shell sort: in place and without the comparer delegate the library sort allocates.</summary>
    void SortTransparent()
    {
        var items = transparent;
        int n = transparentCount;
        foreach (int gap in ShellGaps)
        {
            for (int i = gap; i < n; i++)
            {
                var item = items[i];
                int j = i;
                for (; j >= gap && items[j - gap].depth < item.depth; j -= gap) items[j] = items[j - gap];
                items[j] = item;
            }
        }
    }

    /// <summary>The batch of <paramref name="mesh"/> gathered by the last frame, or null.</summary>
    internal RenderBatch? FindBatch(Mesh mesh, bool blended = false) =>
        (blended ? blendedBatchOf : batchOf).TryGetValue(mesh, out var b) ? b : null;
}
