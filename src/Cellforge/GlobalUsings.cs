global using System.Numerics;
global using Cellforge.Engine;
global using Vec3 = System.Numerics.Vector3;
