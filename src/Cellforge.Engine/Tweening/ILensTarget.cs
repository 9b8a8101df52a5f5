namespace Cellforge.Engine;

/// <summary>A camera lens a tween can drive (field of view in degrees, orthographic half-height).</summary>
public interface ILensTarget
{
    float fieldOfView { get; set; }
    float orthographicSize { get; set; }
}
