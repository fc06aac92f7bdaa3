using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// A line of text placed in the 3D scene at its object's position, facing along the object's
/// forward axis (or always facing the camera when <see cref="FacesCamera"/>). <see cref="Size"/> is
/// the height of a line in world units. A renderer draws it for every camera whose culling mask
/// includes the object's layer, using <see cref="WorldCorners"/> or <see cref="ScreenRect"/>.
/// </summary>
public sealed class TextLabel3D : Component
{
    public string Text = "";
    public float Size = 0.5f;
    public Colour Colour = Colour.White;
    public TextAlign Align = TextAlign.Centre;
    public bool FacesCamera;

    /// <summary>Estimated width of one character as a share of the line height, for layout without font metrics.</summary>
    public const float CharacterWidth = 0.55f;

    /// <summary>The label's width in world units, measured by the backend's font when one is given.</summary>
    public float Width(IRenderBackend? backend = null)
    {
        if (string.IsNullOrEmpty(Text))
        {
            return 0f;
        }
        if (backend is not null)
        {
            var m = backend.MeasureText(Text, 100f);
            return m.X / 100f * Size;
        }
        return Text.Length * CharacterWidth * Size;
    }

    /// <summary>
    /// The label's quad in the world: bottom left, bottom right, top right, top left. Alignment
    /// decides which point of the text sits at the object's position (left end, centre, right end);
    /// the text is centred vertically on it.
    /// </summary>
    public void WorldCorners(Span<Vector3> corners, Camera? facing = null, IRenderBackend? backend = null)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("needs room for four corners", nameof(corners));
        }
        var rotation = FacesCamera && facing is not null ? facing.Node.Rotation : Node.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Directions.Up, rotation);
        var width = Width(backend);
        var start = Align switch
        {
            TextAlign.Left => 0f,
            TextAlign.Right => -width,
            _ => -width * 0.5f,
        };
        var origin = Node.Position + right * start - up * (Size * 0.5f);
        corners[0] = origin;
        corners[1] = origin + right * width;
        corners[2] = origin + right * width + up * Size;
        corners[3] = origin + up * Size;
    }

    /// <summary>Where a camera sees the label, as a rectangle in its target's pixels, or null when it is behind the camera.</summary>
    public Rect? ScreenRect(Camera camera, IRenderBackend? backend = null)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        WorldCorners(corners, camera, backend);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var p = camera.WorldToScreenPoint(corners[i]);
            if (p.Z <= 0)
            {
                return null;
            }
            x0 = float.Min(x0, p.X);
            y0 = float.Min(y0, p.Y);
            x1 = float.Max(x1, p.X);
            y1 = float.Max(y1, p.Y);
        }
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
