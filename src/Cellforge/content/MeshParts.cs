namespace Cellforge;

/// <summary>The lit parts the content's models are built from: a mesh in one colour, placed under a parent.</summary>
public static class MeshParts
{
    /// <summary>
    /// One part. The parameters run in the order the dressing builders draw their random numbers, so a call can draw
    /// them inline.
    /// </summary>
    public static Transform Add(Transform parent, string name, Mesh mesh, Vec3 at, Vec3 scale, Quaternion? turn,
        Color color, float glow = 0f)
    {
        var go = new GameObject(name).At(at);
        go.transform.localScale = scale;
        if (turn is { } q) go.transform.localRotation = q;
        go.With<MeshRenderer>(r => { r.mesh = mesh; r.color = color; r.glow = glow; });
        go.transform.SetParent(parent, false);
        return go.transform;
    }
}
