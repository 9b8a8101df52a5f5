namespace Cellforge.Engine;

/// <summary>A local stand-in for a social SDK: initialisation with a completion action, and app activation.</summary>
public sealed class SocialService(ServiceLog log)
{
    public const string Service = "social";

    public readonly ServiceLog log = log;
    public bool isInitialized { get; private set; }

    /// <summary>Initialises and runs <paramref name="onInitialized"/> at once: there is nothing to wait for locally.</summary>
    public void Initialize(Action? onInitialized)
    {
        if (!isInitialized)
        {
            isInitialized = true;
            log.Write(new ServiceEvent(Service, "init", "Initialize", 0));
        }
        onInitialized?.Invoke();
    }

    public void ActivateApp() => log.Write(new ServiceEvent(Service, "activate", "ActivateApp", 0));
}
