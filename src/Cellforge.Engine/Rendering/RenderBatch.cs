using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// Every instance of one mesh for one frame, drawn with one instanced call. A blended batch holds instances that may
/// be partly see-through (particles fading out): it is drawn after the solid ones, without writing depth.
/// </summary>
internal sealed class RenderBatch
{
    public readonly Mesh mesh;
    public readonly bool blended;
    public Matrix4x4[] instances = new Matrix4x4[16];
    public int count;
    /// <summary>Frames in a row this batch stayed empty; long-unused batches are dropped.</summary>
    public int idleFrames;

    public RenderBatch(Mesh mesh, bool blended = false)
    {
        this.mesh = mesh;
        this.blended = blended;
    }

    public void Add(in Matrix4x4 instance)
    {
        if (count == instances.Length) Array.Resize(ref instances, count * 2);
        instances[count++] = instance;
    }
}
