using System.Numerics;

namespace Driftwall.Wallpaper;

/// <summary>
/// How a wallpaper is framed on a desktop monitor of one range of shapes (width / height from
/// <see cref="minAspect"/>, inclusive, up to <see cref="maxAspect"/>, exclusive; 0 leaves it open
/// above). A profile lists its fits in <see cref="CamP.shapeFits"/>; the first that holds the
/// monitor's shape is used. Phones and tablets never read them.
/// </summary>
public sealed class ShapeFit
{
    public float minAspect;
    public float maxAspect;

    /// <summary>Added to the profile's camera position, in world space.</summary>
    public Vector3 cameraShift;

    /// <summary>Euler angles (degrees) turning the camera about its own axes after the profile's rotation.</summary>
    public Vector3 cameraTurn;

    /// <summary>Field of view of a perspective camera; 0 keeps the tablet value for the orientation.</summary>
    public float fov;

    /// <summary>Orthographic size; 0 keeps the tablet value for the orientation.</summary>
    public float ortSize;

    /// <summary>
    /// <see cref="fov"/> and <see cref="ortSize"/> measure the view across rather than up: the
    /// view keeps its width over the fit's shapes and gains or loses height instead.
    /// </summary>
    public bool fitWidth;

    public bool Holds(float aspect) => aspect >= minAspect && (maxAspect <= 0f || aspect < maxAspect);

    /// <summary>The first fit of <paramref name="fits"/> that holds <paramref name="aspect"/>, or null.</summary>
    public static ShapeFit? For(List<ShapeFit>? fits, float aspect)
    {
        if (fits is null)
        {
            return null;
        }
        foreach (var fit in fits)
        {
            if (fit is not null && fit.Holds(aspect))
            {
                return fit;
            }
        }
        return null;
    }
}
