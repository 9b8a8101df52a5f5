using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Rendering;

/// <summary>Sets the screen size for one test and puts the previous size back.</summary>
sealed class ScreenSize : IDisposable
{
    readonly int oldWidth = Screen.width, oldHeight = Screen.height;

    public ScreenSize(int width, int height) => Screen.Set(width, height);

    public void Dispose() => Screen.Set(oldWidth, oldHeight);
}
