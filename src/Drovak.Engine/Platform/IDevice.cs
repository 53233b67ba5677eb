namespace Drovak.Engine.Platform;

/// <summary>What the game asks of the machine it runs on.</summary>
public interface IDevice
{
    string deviceModel { get; }

    /// <summary>A short buzz on a phone; a short shake of the view on the desktop.</summary>
    void Vibrate();

    void OpenURL(string url);

    void Quit();

    string Clipboard { get; set; }
}
