/*
 * Writes one JSON snapshot of the wallpaper scene from the first LoadPapers found in the world,
 * inactive ones included, and from the objects it refers to. Write adds its properties to an
 * object the caller has already opened, in a fixed order, and passes panels, camera, parallax and
 * vectors to private helpers. Nothing is kept between calls. A missing part is written as null,
 * false, zero or empty text, so its key stays in the output, but a world without LoadPapers adds
 * no keys.
 */
using System.Numerics;
using System.Text.Json;
using Driftwall.Custom;
using Driftwall.Engine;

namespace Driftwall.Wallpaper;

/// <summary>
/// The wallpaper manager's part of a run's state: the active wallpaper, the panels shown, the
/// render target, both records, the camera and parallax, light, ambient colour, background, blur
/// and bloom. Colours are written in their record text form.
/// </summary>
public sealed class WallpaperState : IStateSection
{
    public void Write(Utf8JsonWriter json, World world)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(world);
        var lp = world.FindFirst<LoadPapers>(includeInactive: true);
        // Leaves the section without a single property, not with a set of nulls, so a reader of
        // the snapshot has to allow for absent keys.
        if (lp is null)
        {
            return;
        }
        // The reference can outlive the object it points to, so a destroyed wallpaper counts as
        // none. The pattern also fails on null.
        var active = lp.activePap is { IsDestroyed: false } ? lp.activePap : null;
        if (active is null)
        {
            json.WriteNull("activeWallpaper");
        }
        else
        {
            json.WriteString("activeWallpaper", active.Name);
        }
        // Comparing with true turns the null of a missing wallpaper into false. With none active
        // the output is a null name and false here.
        json.WriteBoolean("activeWallpaperActive", active?.ActiveSelf == true);
        json.WriteStartArray("wallpapers");
        foreach (var template in lp.paps)
        {
            // A null entry becomes a JSON null and is not skipped, so positions in this array
            // match positions in paps.
            json.WriteStringValue(template?.Name);
        }
        json.WriteEndArray();
        if (lp.defPap is null)
        {
            json.WriteNull("defaultWallpaper");
        }
        else
        {
            json.WriteString("defaultWallpaper", lp.defPap.Name);
        }
        json.WriteBoolean("tablet", lp.tablet);

        json.WriteStartObject("panels");
        Panel(json, "changeWall", lp.changeWall);
        Panel(json, "exitDialog", lp.exitDialog);
        Panel(json, "preView", lp.preView);
        Panel(json, "customSingle", lp.customSingle);
        Panel(json, "customDual", lp.customDual);
        Panel(json, "colorPick1", lp.colorPick1);
        Panel(json, "colorPick2", lp.colorPick2);
        Panel(json, "bgCol", lp.bgCol);
        Panel(json, "pLightColor", lp.pLightColor);
        json.WriteEndObject();

        var rt = lp.rtMain;
        if (rt is null)
        {
            json.WriteNull("renderTarget");
        }
        else
        {
            json.WriteStartObject("renderTarget");
            json.WriteNumber("width", rt.Width);
            json.WriteNumber("height", rt.Height);
            json.WriteString("format", rt.Format.ToString());
            json.WriteNumber("antiAliasing", rt.AntiAliasing);
            // Quality is read from the world, not from the target, yet it appears only when a
            // target exists.
            json.WriteString("quality", world.Quality.Level.ToString());
            json.WriteString("name", rt.Name);
            json.WriteEndObject();
        }

        json.WritePropertyName("conf");
        // The raw text goes in as the property's value, and the writer checks it by default, so
        // RecordText.Write has to return one complete JSON value or this call throws.
        json.WriteRawValue(RecordText.Write(lp.conf));
        json.WritePropertyName("papi");
        json.WriteRawValue(RecordText.Write(lp.papi));
        json.WriteStartArray("customCol");
        foreach (var c in lp.customCol)
        {
            json.WriteStringValue(ColourText.Write(c));
        }
        json.WriteEndArray();

        WriteCamera(json, lp);
        // The lookup goes by interface, so whichever camera component implements it is reported.
        // Without a camera the argument is null and the helper writes a null parallax.
        WriteParallax(json, lp.cam?.Get<ICameraParallax>());

        json.WriteStartObject("directionalLight");
        json.WriteBoolean("active", lp.dLight?.ActiveSelf == true);
        // A missing light gives a zero vector, the same output as a light with no rotation.
        Vector(json, "euler", lp.dLight?.Node.Euler ?? Vector3.Zero);
        json.WriteEndObject();

        json.WriteString("ambient", ColourText.Write(RenderScene.Of(world).AmbientColour));
        json.WriteStartObject("background");
        // Both colours come from the same material. Without it the two keys are still written but
        // hold no colour.
        json.WriteString("from", lp.bMat is null ? "" : ColourText.Write(lp.bMat.GetColour(LoadPapers.ColorFromId)));
        json.WriteString("to", lp.bMat is null ? "" : ColourText.Write(lp.bMat.GetColour(LoadPapers.ColorToId)));
        json.WriteEndObject();

        var blur = lp.cam?.Get<BlurEffect>();
        json.WriteStartObject("blur");
        json.WriteBoolean("enabled", blur?.Enabled == true);
        // A missing effect reads as disabled with 0 iterations, while one that is present but
        // disabled still reports its own count.
        json.WriteNumber("iterations", blur?.Iterations ?? 0);
        json.WriteEndObject();
        var bloom = lp.cam?.Get<MobileBloom>();
        json.WriteStartObject("bloom");
        json.WriteBoolean("enabled", bloom?.Enabled == true);
        json.WriteNumber("amount", bloom?.BloomAmount ?? 0f);
        json.WriteEndObject();
    }

    private static void WriteCamera(Utf8JsonWriter json, LoadPapers lp)
    {
        var cam = lp.cam;
        if (cam is null)
        {
            json.WriteNull("camera");
            return;
        }
        json.WriteStartObject("camera");
        json.WriteBoolean("orthographic", cam.Orthographic);
        json.WriteNumber("fieldOfView", cam.FieldOfView);
        json.WriteNumber("orthographicSize", cam.OrthographicSize);
        json.WriteNumber("aspect", cam.Aspect);
        // The parent's values are its Position and Euler, the camera's own are the local ones. A
        // camera without a parent gives zeros here.
        Vector(json, "parentPosition", lp.camParent?.Node.Position ?? Vector3.Zero);
        Vector(json, "parentEuler", lp.camParent?.Node.Euler ?? Vector3.Zero);
        Vector(json, "localPosition", cam.Node.LocalPosition);
        Vector(json, "localEuler", cam.Node.LocalEuler);
        json.WriteEndObject();
    }

    private static void WriteParallax(Utf8JsonWriter json, ICameraParallax? parallax)
    {
        if (parallax is null)
        {
            json.WriteNull("parallax");
            return;
        }
        json.WriteStartObject("parallax");
        json.WriteBoolean("enabled", parallax.Enabled);
        json.WriteNumber("offsetX", parallax.offsetX);
        json.WriteNumber("offsetY", parallax.offsetY);
        json.WriteNumber("offsetZ", parallax.offsetZ);
        json.WriteNumber("speed", parallax.speed);
        json.WriteBoolean("Zinv", parallax.Zinv);
        json.WriteBoolean("land", parallax.land);
        json.WriteEndObject();
    }

    /// <summary>
    /// A panel that is not assigned and one that is switched off both come out as false.
    /// </summary>
    private static void Panel(Utf8JsonWriter json, string name, SceneObject? panel) =>
        json.WriteBoolean(name, panel?.ActiveSelf == true);

    /// <summary>
    /// Writes x, y and z as a three-number array rounded to four decimals, so 0.123456 becomes
    /// 0.1235 and tiny float differences do not change the snapshot. The JSON writer throws on NaN
    /// or infinity.
    /// </summary>
    private static void Vector(Utf8JsonWriter json, string name, Vector3 v)
    {
        json.WriteStartArray(name);
        json.WriteNumberValue(float.Round(v.X, 4));
        json.WriteNumberValue(float.Round(v.Y, 4));
        json.WriteNumberValue(float.Round(v.Z, 4));
        json.WriteEndArray();
    }
}
