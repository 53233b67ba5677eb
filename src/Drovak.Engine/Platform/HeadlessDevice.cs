namespace Drovak.Engine.Platform;

/// <summary>A device with no window: it records what was asked of it, for tests and simulations.</summary>
public sealed class HeadlessDevice : IDevice
{
    private readonly List<string> opened = [];

    public string deviceModel { get; init; } = "headless";

    public int Vibrations { get; private set; }

    public bool QuitRequested { get; private set; }

    public IReadOnlyList<string> OpenedUrls => opened;

    public string Clipboard { get; set; } = "";

    public void Vibrate() => Vibrations++;

    public void OpenURL(string url) => opened.Add(url);

    public void Quit() => QuitRequested = true;
}
