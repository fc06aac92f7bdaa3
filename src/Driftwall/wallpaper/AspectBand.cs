using System.Numerics;

namespace Driftwall;

/// <summary>
/// How a wallpaper is framed on a desktop monitor of one range of shapes (width / height from
/// <see cref="minAspect"/>, inclusive, up to <see cref="maxAspect"/>, exclusive; 0 leaves it open
/// above). A profile lists its bands in <see cref="CamP.bands"/>; the first that holds the
/// monitor's shape is used. Phones and tablets never read them.
/// </summary>
public sealed class AspectBand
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
    /// view keeps its width over the band's shapes and gains or loses height instead.
    /// </summary>
    public bool fitWidth;

    public bool Holds(float aspect) => aspect >= minAspect && (maxAspect <= 0f || aspect < maxAspect);

    /// <summary>The first band of <paramref name="bands"/> that holds <paramref name="aspect"/>, or null.</summary>
    public static AspectBand? For(List<AspectBand>? bands, float aspect)
    {
        if (bands is null)
        {
            return null;
        }
        foreach (var band in bands)
        {
            if (band is not null && band.Holds(aspect))
            {
                return band;
            }
        }
        return null;
    }
}
