namespace Cellforge;

/// <summary>Stand-in: replaced by the build screen.</summary>
public class Scheme : Behaviour
{
    public int shown;
    public void Show() => shown++;
    public void ForceClear() { }
}
