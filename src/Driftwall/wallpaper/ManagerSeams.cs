using Driftwall.Engine;

namespace Driftwall.Wallpaper;

// What the wallpaper manager calls on components that other subsystems own. Each is looked up on
// the object the manager's flow names; when the component is absent the call is skipped, so the
// manager runs (and is tested) without them.

/// <summary>The camera parallax on the main camera (<c>AccInp2</c>).</summary>
public interface ICameraParallax
{
    bool Enabled { get; set; }
    float offsetX { get; set; }
    float offsetY { get; set; }
    float offsetZ { get; set; }
    float speed { get; set; }
    bool Zinv { get; set; }
    bool land { get; set; }

    /// <summary>Puts the camera back at rest.</summary>
    void DefLoc();

    /// <summary>Rebuilds the motion curves from the offsets.</summary>
    void GoCurve();
}

/// <summary>The directional light's tilt motion (<c>AccLight</c>).</summary>
public interface ILightTilt
{
    /// <summary>Takes the light's current rotation as the rest pose of its motion.</summary>
    void DefLiRot();
}

/// <summary>The effects panel on the UI camera, <see cref="Effects"/>.</summary>
public interface IBackgroundEffects
{
    /// <summary>Derives the gradient's second colour from the background colour.</summary>
    void bColorGrad(Colour from);

    /// <summary>Sets the panel up for a newly previewed wallpaper.</summary>
    void pLoaded();
}

/// <summary>The UI scaler on the panels' parents and on the settings UI, <see cref="UIScaler"/>.</summary>
public interface IUiScaling
{
    /// <summary>Fits the wallpaper list screen.</summary>
    void UScale();

    /// <summary>Fits every other screen.</summary>
    void USCale3();
}
