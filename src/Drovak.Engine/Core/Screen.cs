namespace Drovak.Engine.Core;

/// <summary>The drawable area in pixels. The window updates it when it is resized.</summary>
public sealed class Screen(int width, int height)
{
    public int width { get; private set; } = width;

    public int height { get; private set; } = height;

    public float aspect => height == 0 ? 0 : (float)width / height;

    public void Resize(int newWidth, int newHeight)
    {
        width = Math.Max(1, newWidth);
        height = Math.Max(1, newHeight);
    }
}
