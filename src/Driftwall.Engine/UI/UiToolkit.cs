using System.Numerics;

namespace Driftwall.Engine;

/// <summary>Helpers shared by the controls and by whatever drives the UI from outside (scripts, the host).</summary>
public static class UiToolkit
{
    /// <summary>The toolkit's component types, for a scene loader's registry.</summary>
    public static readonly Type[] ComponentTypes =
    [
        typeof(UiCanvas), typeof(UiRect), typeof(UiImage), typeof(UiRawImage), typeof(UiText), typeof(UiClip),
        typeof(UiButton), typeof(UiSlider), typeof(UiScrollView), typeof(UiScrollBar), typeof(UiPointerRouter),
        typeof(ColourPicker), typeof(TextLabel3D), typeof(UiTextField),
    ];

    /// <summary>
    /// The centre of a control in window pixels with the origin at the top left (where a pointer
    /// must press to click it), or null when the object is not shown on an active canvas.
    /// </summary>
    public static Vector2? ClickPoint(SceneObject target)
    {
        if (target.World is null || !target.ActiveInHierarchy)
        {
            return null;
        }
        var canvas = target.GetInParent<UiCanvas>();
        var rect = target.Get<UiRect>();
        if (canvas is null || rect is null || !canvas.IsActiveAndEnabled)
        {
            return null;
        }
        canvas.EnsureLayout();
        if (rect.LaidOutFrame < 0)
        {
            return null;
        }
        var screen = canvas.TargetToScreen(rect.PixelRect.Center);
        return new Vector2(screen.X, target.World.Screen.Height - screen.Y);
    }

    /// <summary>Calls a bound operation; a binding that does not fit is written to the log (once a call) and otherwise ignored.</summary>
    public static void InvokeBinding(Component source, Component? target, string operation, object? argument)
    {
        if (target is null || string.IsNullOrEmpty(operation))
        {
            return;
        }
        var error = Operations.Invoke(target, operation, argument);
        if (error is not null)
        {
            source.Object.World?.Log.Write($"{source.Object.Path}: {error}");
        }
    }
}
