using System.Numerics;

namespace Driftwall.Engine;

/// <summary>
/// A picture behind the 3D scene: a quad hung far out along the camera's view, made on the first
/// frame as a child of the camera so it follows every turn and slide exactly, and sized so the
/// picture covers the whole view at its own proportions (the spare part is cut off evenly). It is
/// refitted only when the camera's field of view or shape changes, so a frame costs a few compares.
/// </summary>
/// <remarks>
/// The quad sits at <see cref="Distance"/> of the camera's far plane, so whatever the scene draws
/// is in front of it; it takes this object's layer, so it shows in the cameras that show this
/// object. Disabling the component hides the picture; destroying it removes the quad.
/// </remarks>
public sealed class BackdropPicture : Component
{
    private static readonly int ColourId = ShaderProperty.Id("_Color");

    /// <summary>The picture (PNG or JPEG texture).</summary>
    public ImageResource? Picture;

    /// <summary>Multiplies the picture's colours: dim or tint it to suit the scene.</summary>
    public Colour Tint = new(1, 1, 1, 1);

    /// <summary>The camera it hangs behind; when not set, the lowest-depth perspective camera that shows this object.</summary>
    public Camera? View;

    /// <summary>How far out it hangs, as a share of the camera's far plane.</summary>
    public float Distance = 0.9f;

    /// <summary>Extra size beyond the view, so the camera's own roll never shows an edge.</summary>
    public float Overscan = 1.08f;

    private SceneObject? _quad;
    private Material? _material;
    private float _fittedFov = float.NaN;
    private float _fittedAspect = float.NaN;
    private float _fittedFar = float.NaN;

    /// <summary>The quad that shows the picture; null before the first frame.</summary>
    public SceneObject? Quad => _quad;

    protected internal override void OnFirstFrame()
    {
        View ??= FindCamera();
        if (View is null || Picture is null)
        {
            return;
        }
        _material = new Material("Driftwall/Unlit", $"{Object.Name} backdrop") { MainTexture = Picture };
        _material.SetColour(ColourId, Tint);
        _quad = World.Create($"{Object.Name} backdrop", View.Node);
        _quad.Layer = Object.Layer;
        _quad.Add(new MeshDrawer { SharedMesh = QuadMesh(), Materials = [_material] });
        Fit();
    }

    protected internal override void OnAfterFrame()
    {
        if (_quad is null || View is null)
        {
            return;
        }
        if (View.FieldOfView != _fittedFov || View.Aspect != _fittedAspect || View.FarClip != _fittedFar)
        {
            Fit();
        }
    }

    protected internal override void OnEnabled() => _quad?.SetActive(true);

    protected internal override void OnDisabled() => _quad?.SetActive(false);

    protected internal override void OnDestroyed()
    {
        if (_quad is not null && _quad.World is World world)
        {
            world.Destroy(_quad);
        }
        _quad = null;
    }

    private Camera? FindCamera()
    {
        Camera? best = null;
        foreach (var c in RenderScene.Of(World).Cameras)
        {
            if (c.IsActiveAndEnabled && !c.Orthographic && (c.CullingMask & (1 << Object.Layer)) != 0 && (best is null || c.Depth < best.Depth))
            {
                best = c;
            }
        }
        return best;
    }

    private void Fit()
    {
        var cam = View!;
        (_fittedFov, _fittedAspect, _fittedFar) = (cam.FieldOfView, cam.Aspect, cam.FarClip);
        var distance = cam.FarClip * Math.Clamp(Distance, 0.01f, 0.99f);
        var halfHeight = distance * float.Tan(cam.FieldOfView * float.Pi / 360f);
        var halfWidth = halfHeight * cam.Aspect;
        var pictureAspect = Picture!.Width > 0 && Picture.Height > 0 ? Picture.Width / (float)Picture.Height : cam.Aspect;
        // Cover: the picture's shorter way fills the view, the longer way runs over and is cut.
        if (halfWidth / halfHeight > pictureAspect)
        {
            halfHeight = halfWidth / pictureAspect;
        }
        else
        {
            halfWidth = halfHeight * pictureAspect;
        }
        var node = _quad!.Node;
        node.LocalPosition = new Vector3(0, 0, distance);
        node.LocalRotation = Quaternion.Identity;
        node.LocalScale = new Vector3(halfWidth * 2 * Overscan, halfHeight * 2 * Overscan, 1);
    }

    /// <summary>A unit quad facing the camera (towards -z), the picture upright on it.</summary>
    private static Mesh QuadMesh()
    {
        var mesh = new Mesh("backdrop quad")
        {
            Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
        };
        mesh.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        // Texture rows run from the top, so the top edge samples row 0.
        mesh.Uvs = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
        // Clockwise seen from the camera, which looks along +z at it.
        mesh.Triangles = [0, 2, 1, 0, 3, 2];
        return mesh;
    }
}
