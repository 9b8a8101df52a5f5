using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// What a camera can see this frame, for skipping objects off screen and picking a mesh's level of detail from how many
/// pixels it spans. Built once per frame; an inactive volume (no camera) keeps everything.
/// </summary>
internal readonly struct ViewVolume
{
    public readonly bool active;
    readonly Vector3 eye, right, up, forward;
    readonly bool orthographic;
    readonly float halfX, halfY, secX, secY, near, far, pixelsPerUnit;

    public ViewVolume(Camera cam)
    {
        active = true;
        cam.Basis(out eye, out right, out up, out forward);
        orthographic = cam.orthographic;
        near = cam.nearPlane;
        far = cam.farPlane;
        float aspect = cam.aspect;
        if (orthographic)
        {
            halfY = cam.orthographicSize;
            halfX = halfY * aspect;
            secX = secY = 1f;
            pixelsPerUnit = Screen.height * 0.5f / halfY;
        }
        else
        {
            // Half-extents per unit of depth; a sphere touches a side plane at its radius times the secant.
            halfY = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
            halfX = halfY * aspect;
            secX = MathF.Sqrt(1f + halfX * halfX);
            secY = MathF.Sqrt(1f + halfY * halfY);
            pixelsPerUnit = Screen.height * 0.5f / halfY;
        }
    }

    /// <summary>
    /// False when the sphere is certainly out of view; otherwise <paramref name="pixels"/> is roughly its on-screen
    /// diameter (infinite when it reaches the camera).
    /// </summary>
    public bool Sees(Vector3 centre, float radius, out float pixels)
    {
        pixels = float.PositiveInfinity;
        if (!active) return true;
        var d = centre - eye;
        float z = Vector3.Dot(d, forward);
        if (z + radius < near || z - radius > far) return false;
        float x = MathF.Abs(Vector3.Dot(d, right)), y = MathF.Abs(Vector3.Dot(d, up));
        if (orthographic)
        {
            if (x - radius > halfX || y - radius > halfY) return false;
            pixels = 2f * radius * pixelsPerUnit;
            return true;
        }
        if (x - radius * secX > z * halfX || y - radius * secY > z * halfY) return false;
        if (z - radius > 1e-4f) pixels = 2f * radius * pixelsPerUnit / z;
        return true;
    }

    /// <summary>The coarsest stand-in of <paramref name="mesh"/> still detailed enough at <paramref name="pixels"/> across.</summary>
    public static Mesh LevelFor(Mesh mesh, float pixels)
    {
        while (mesh.coarser is not null && pixels < mesh.coarserBelowPixels) mesh = mesh.coarser;
        return mesh;
    }
}
