namespace Cellforge.Engine;

/// <summary>A camera lens a tween can drive (field of view in degrees, orthographic half-height).</summary>
public interface ILensTarget
{
    float fieldOfView { get; set; }
    float orthographicSize { get; set; }
}

/// <summary>A slider whose value a tween can drive.</summary>
public interface ISliderTarget
{
    float value { get; set; }
}

/// <summary>Something with an alpha a tween can fade (a canvas group).</summary>
public interface IAlphaTarget
{
    float alpha { get; set; }
}
