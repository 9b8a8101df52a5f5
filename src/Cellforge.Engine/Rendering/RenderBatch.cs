using System.Numerics;

namespace Cellforge.Engine;

/// <summary>Every opaque instance of one mesh for one frame, drawn with one instanced call.</summary>
internal sealed class RenderBatch
{
    public readonly Mesh mesh;
    public Matrix4x4[] instances = new Matrix4x4[16];
    public int count;
    /// <summary>Frames in a row this batch stayed empty; long-unused batches are dropped.</summary>
    public int idleFrames;

    public RenderBatch(Mesh mesh) => this.mesh = mesh;

    public void Add(in Matrix4x4 instance)
    {
        if (count == instances.Length) Array.Resize(ref instances, count * 2);
        instances[count++] = instance;
    }
}
