namespace Cellforge.Engine;

/// <summary>Placeholder: the Raylib window host.</summary>
public static class WindowHost
{
    /// <summary>Opens the window, calls <paramref name="setup"/> once with the world, then runs frames until closed.</summary>
    public static int Run(HostOptions options, Action<World> setup) => throw new NotImplementedException();
}
