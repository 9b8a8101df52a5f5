using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Support;

/// <summary>
/// The tests' one set of closeness checks, imported everywhere as plain <c>Near(...)</c>. Positions and numbers
/// default to a thousandth; a test that needs more pins its own tolerance.
/// </summary>
public static class Approx
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f) =>
        Assert.True(Mathf.Angle(expected, actual) <= toleranceDegrees,
            $"expected {Mathf.ToEuler(expected)}, got {Mathf.ToEuler(actual)}");

    public static void Near(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.Equal(expected.x, actual.x, tolerance);
        Assert.Equal(expected.y, actual.y, tolerance);
        Assert.Equal(expected.width, actual.width, tolerance);
        Assert.Equal(expected.height, actual.height, tolerance);
    }

    /// <summary>Whether a read-back pixel matches <paramref name="c"/> within <paramref name="tolerance"/> per channel (0..255).</summary>
    public static bool Near((int r, int g, int b) p, Color c, int tolerance) =>
        Math.Abs(p.r - c.r * 255) <= tolerance && Math.Abs(p.g - c.g * 255) <= tolerance && Math.Abs(p.b - c.b * 255) <= tolerance;
}
