/*
 * Tells which geometry a ShapeData holds; a zeroed one reads as Sphere.
 */
namespace Cellforge.Engine;

internal enum ShapeKind : byte { Sphere, Box }
