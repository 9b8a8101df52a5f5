namespace Cellforge;

/// <summary>Stand-in: replaced by the heads-up display.</summary>
public class Info : Behaviour
{
    public void UpdateChapter() { }
    public void UpdateProgress(bool isScheme, bool hideall) { }
    public void UpdateCurrency() { }
}
