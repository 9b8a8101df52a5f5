namespace Cellforge;

/// <summary>Told of each setting the panel reports to the analytics (parameter, value); tests hand one in.</summary>
internal interface ISettingsListener
{
    void Reported(string parameter, float value);
}
