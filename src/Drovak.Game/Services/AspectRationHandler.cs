using System.Globalization;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;

namespace Drovak.Game.Services;

/// <summary>
/// Fits the main camera to the screen's shape when the scene starts and again whenever the window
/// changes shape: tall phones see a little more of the table, square-ish screens a wider view, and
/// a window exactly twice as tall as wide keeps the middle size.
/// </summary>
public sealed class AspectRationHandler : Component
{
    public const float TALL_ORTHOGRAPHIC_SIZE = 5.6f;
    public const float REFERENCE_ORTHOGRAPHIC_SIZE = 5.1f;
    public const float WIDE_FIELD_OF_VIEW = 65f;

    private float fittedAspect = float.NaN;

    protected override void Start() => Fit(Camera.Main(engine));

    protected override void Update()
    {
        if (engine.Screen.aspect != fittedAspect && Camera.Main(engine) is { } camera)
        {
            Fit(camera);
        }
    }

    /// <summary>Fits <paramref name="camera"/> to the screen's shape; without a camera it only logs.</summary>
    public void Fit(Camera? camera)
    {
        var a = camera?.aspect ?? engine.Screen.aspect;
        fittedAspect = engine.Screen.aspect;
        engine.Log.Debug("Aspect:" + a.ToString(CultureInfo.InvariantCulture));
        if (camera is null)
        {
            engine.Log.Warning("AspectRationHandler: the scene has no camera to fit.");
            return;
        }
        if (a < 0.5f)
        {
            camera.orthographicSize = TALL_ORTHOGRAPHIC_SIZE;
        }
        else if (a > 0.5f)
        {
            camera.fieldOfView = WIDE_FIELD_OF_VIEW;
        }
        else
        {
            camera.orthographicSize = REFERENCE_ORTHOGRAPHIC_SIZE;
        }
    }
}
