namespace Cellforge;

/// <summary>The hidden debug menu; its panel comes later.</summary>
public class Cheats : Behaviour
{
}
