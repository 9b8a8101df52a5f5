using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// Moves a transform's local position along a Catmull-Rom curve from where it starts through the given points, at
/// constant speed along the curve (arc length is tabulated per segment, finer for a higher resolution).
/// </summary>
internal sealed class PathTween : Tween
{
    Transform transform = null!;
    Vector3[] given = new Vector3[8];
    Vector3[] points = new Vector3[9];
    float[] lengths = new float[81];
    int givenCount, pointCount, resolution;

    public void Setup(Transform t, Vector3[]? path, int samplesPerSegment)
    {
        transform = t;
        if (path is null)
        {
            Log.Warning("TweenLocalPath: no points given; the object stays put.");
            path = Array.Empty<Vector3>();
        }
        if (samplesPerSegment < 1)
        {
            Log.Warning($"TweenLocalPath: resolution {samplesPerSegment} is below 1; using 10.");
            samplesPerSegment = 10;
        }
        // Measured four times finer than asked: the walk between samples is linear in the curve parameter, and
        // coarser tables make the speed visibly uneven on tight bends.
        resolution = samplesPerSegment * 4;
        givenCount = path.Length;
        if (given.Length < givenCount) given = new Vector3[givenCount];
        // Copied, so the caller may reuse its array.
        Array.Copy(path, given, givenCount);
        SetTarget(t);
    }

    internal override void Capture()
    {
        pointCount = givenCount + 1;
        if (points.Length < pointCount) points = new Vector3[pointCount];
        var start = transform.localPosition;
        points[0] = start;
        for (int i = 0; i < givenCount; i++) points[i + 1] = relative ? start + given[i] : given[i];
        int samples = Math.Max(0, pointCount - 1) * resolution + 1;
        if (lengths.Length < samples) lengths = new float[samples];
        lengths[0] = 0;
        var prev = start;
        for (int j = 1; j < samples; j++)
        {
            var p = PointAt(j / (float)resolution);
            lengths[j] = lengths[j - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
    }

    float total => pointCount < 2 ? 0f : lengths[(pointCount - 1) * resolution];

    internal override void Apply(float eased)
    {
        if (pointCount < 2) return;
        if (eased >= 1f) { transform.localPosition = points[pointCount - 1]; return; }
        if (eased <= 0f || total <= 0f) { transform.localPosition = points[0]; return; }
        float want = eased * total;
        int lo = 0, hi = (pointCount - 1) * resolution;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (lengths[mid] <= want) lo = mid;
            else hi = mid;
        }
        float span = lengths[hi] - lengths[lo];
        float frac = span > 0f ? (want - lengths[lo]) / span : 0f;
        transform.localPosition = PointAt((lo + frac) / resolution);
    }

    /// <summary>The curve at parameter <paramref name="s"/>: segment index plus the fraction into it.</summary>
    Vector3 PointAt(float s)
    {
        int last = pointCount - 1;
        int i = Math.Clamp((int)s, 0, last - 1);
        float u = s - i;
        if (u >= 1f && i + 1 == last) return points[last];
        var p0 = points[Math.Max(i - 1, 0)];
        var p1 = points[i];
        var p2 = points[i + 1];
        var p3 = points[Math.Min(i + 2, last)];
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 +
                       (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    internal override double Distance() => total;

    internal override void Clear() => transform = null!;
}
