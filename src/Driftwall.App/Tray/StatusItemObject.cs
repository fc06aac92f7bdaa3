/*
 * Serves the tray icon's D-Bus object, which the host reads to draw the icon and calls when the
 * user clicks it. HandleMethodAsync sends activation to the owning TrayIcon, acknowledges the
 * other gestures, and answers property reads through WriteProperty, which uses WritePixmaps for
 * image lists. PropertyNames ties these together: Get checks a name against it and GetAll walks
 * it. The values are fixed, so this object has no state that changes, and the Menu property leads
 * the host to the separate menu object.
 */
using System.Text;
using Tmds.DBus.Protocol;

namespace Driftwall.App.Tray;

/// <summary>
/// The status item on the bus: its properties (title, icon, tooltip, the menu's path) for the
/// tray host to read, and the clicks on the icon. A click on the icon opens the settings; the
/// other ways of poking it do nothing, the menu being where the choices are.
/// </summary>
internal sealed class StatusItemObject(TrayIcon owner) : IPathMethodHandler
{
    /// <summary>
    /// Must stay in step with the XML below and with WriteProperty. A name added only here would be
    /// sent as an empty string, whatever type the XML declares for it.
    /// </summary>
    private static readonly string[] PropertyNames =
    [
        "Category", "Id", "Title", "Status", "WindowId", "IconName", "IconPixmap", "OverlayIconName",
        "OverlayIconPixmap", "AttentionIconName", "AttentionIconPixmap", "AttentionMovieName", "ToolTip",
        "ItemIsMenu", "Menu",
    ];

    /// <summary>
    /// Built once when the type is initialised and reused for each read of the icon, so the array
    /// must not be modified.
    /// </summary>
    private static readonly byte[] Picture = TrayIconPicture.Argb();

    /// <summary>
    /// A single dollar sign is enough, because none of these signatures contains braces.
    /// </summary>
    private static readonly ReadOnlyMemory<byte> InterfaceXml = Encoding.UTF8.GetBytes(
        $"""
        <interface name="{TrayIcon.ItemInterface}">
          <method name="ContextMenu"><arg name="x" type="i" direction="in"/><arg name="y" type="i" direction="in"/></method>
          <method name="Activate"><arg name="x" type="i" direction="in"/><arg name="y" type="i" direction="in"/></method>
          <method name="SecondaryActivate"><arg name="x" type="i" direction="in"/><arg name="y" type="i" direction="in"/></method>
          <method name="Scroll"><arg name="delta" type="i" direction="in"/><arg name="orientation" type="s" direction="in"/></method>
          <signal name="NewTitle"/><signal name="NewIcon"/><signal name="NewToolTip"/><signal name="NewStatus"><arg name="status" type="s"/></signal>
          <property name="Category" type="s" access="read"/>
          <property name="Id" type="s" access="read"/>
          <property name="Title" type="s" access="read"/>
          <property name="Status" type="s" access="read"/>
          <property name="WindowId" type="i" access="read"/>
          <property name="IconName" type="s" access="read"/>
          <property name="IconPixmap" type="a(iiay)" access="read"/>
          <property name="OverlayIconName" type="s" access="read"/>
          <property name="OverlayIconPixmap" type="a(iiay)" access="read"/>
          <property name="AttentionIconName" type="s" access="read"/>
          <property name="AttentionIconPixmap" type="a(iiay)" access="read"/>
          <property name="AttentionMovieName" type="s" access="read"/>
          <property name="ToolTip" type="(sa(iiay)ss)" access="read"/>
          <property name="ItemIsMenu" type="b" access="read"/>
          <property name="Menu" type="o" access="read"/>
        </interface>
        """);

    public string Path => TrayIcon.ItemPath;

    /// <summary>
    /// Nothing is served below this path; the menu has a path of its own.
    /// </summary>
    public bool HandlesChildPaths => false;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (context.IsDBusIntrospectRequest)
        {
            context.ReplyIntrospectXml([InterfaceXml], Array.Empty<string>());
            return default;
        }
        // The body is read only in the property cases. Click positions and scroll amounts have no
        // effect, so those arguments are left alone.
        switch (request.InterfaceAsString, request.MemberAsString)
        {
            case (TrayIcon.ItemInterface, "Activate"):
                // The owner acts before the reply goes out, so the host gets its answer once
                // Activated has returned.
                owner.Activated();
                TrayIcon.ReplyEmpty(context);
                break;
            // An empty reply tells the host that the call succeeded; without this case it would
            // get an unknown-method error for an ordinary gesture.
            case (TrayIcon.ItemInterface, "ContextMenu" or "SecondaryActivate" or "Scroll"):
                TrayIcon.ReplyEmpty(context);
                break;
            case ("org.freedesktop.DBus.Properties", "Get"):
                var reader = request.GetBodyReader();
                var face = reader.ReadString();
                var name = reader.ReadString();
                // Both the interface and the name must match. Without the name check,
                // WriteProperty would answer a misspelt name with an empty string in place of an
                // error.
                if (face != TrayIcon.ItemInterface || Array.IndexOf(PropertyNames, name) < 0)
                {
                    context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"no property {face}.{name}");
                    break;
                }
                var one = context.CreateReplyWriter("v");
                try
                {
                    WriteProperty(ref one, name);
                    context.Reply(one.CreateMessage());
                }
                finally
                {
                    one.Dispose();
                }
                break;
            case ("org.freedesktop.DBus.Properties", "GetAll"):
                var all = context.CreateReplyWriter("a{sv}");
                try
                {
                    var asked = request.GetBodyReader().ReadString();
                    var dict = all.WriteDictionaryStart();
                    // A request for another interface still gets a valid reply, with an empty
                    // dictionary.
                    if (asked == TrayIcon.ItemInterface)
                    {
                        foreach (var property in PropertyNames)
                        {
                            all.WriteDictionaryEntryStart();
                            // Each entry is the key followed by its variant, and WriteProperty
                            // writes exactly one variant, which keeps the dictionary well formed.
                            all.WriteString(property);
                            WriteProperty(ref all, property);
                        }
                    }
                    all.WriteDictionaryEnd(dict);
                    context.Reply(all.CreateMessage());
                }
                finally
                {
                    all.Dispose();
                }
                break;
            case ("org.freedesktop.DBus.Properties", "Set"):
                context.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", "the tray icon's properties are read-only");
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return default;
    }

    /// <summary>One property's value as a variant.</summary>
    private static void WriteProperty(ref MessageWriter w, string name)
    {
        // Each case must write a signature and a matching value. The WriteVariant methods do both,
        // while the image lists and the tooltip write the signature themselves first.
        switch (name)
        {
            case "Category": w.WriteVariantString("ApplicationStatus"); break;
            case "Id": w.WriteVariantString("driftwall"); break;
            case "Title": w.WriteVariantString("Driftwall"); break;
            case "Status": w.WriteVariantString("Active"); break;
            case "WindowId": w.WriteVariantInt32(0); break;
            case "IconName": w.WriteVariantString("driftwall"); break;
            case "IconPixmap":
                w.WriteSignature("a(iiay)");
                WritePixmaps(ref w, Picture);
                break;
            // Declared as image lists, so they must be sent as empty arrays and can't fall to the
            // empty string in the default case.
            case "OverlayIconPixmap" or "AttentionIconPixmap":
                w.WriteSignature("a(iiay)");
                WritePixmaps(ref w, null);
                break;
            case "ToolTip":
                // The fields follow the signature: icon name, icon images, title, then
                // description. The first two are empty, so the tooltip consists of text only.
                w.WriteSignature("(sa(iiay)ss)");
                w.WriteStructureStart();
                w.WriteString("");
                WritePixmaps(ref w, null);
                w.WriteString("Driftwall");
                w.WriteString("Animated wallpaper: open the menu for settings, next, pause and quit");
                break;
            // False tells the host that the item is more than a menu, so a primary click should
            // arrive as Activate.
            case "ItemIsMenu": w.WriteVariantBool(false); break;
            // Sent as an object path and not as a string, to match type "o" in the XML. MenuObject
            // answers at this path.
            case "Menu": w.WriteVariantObjectPath(TrayIcon.MenuPath); break;
            // Reached for OverlayIconName, AttentionIconName and AttentionMovieName, which are
            // strings with nothing to show.
            default: w.WriteVariantString(""); break;
        }
    }

    /// <summary>
    /// Writes the array without a variant signature, because the tooltip embeds it as a plain
    /// field; callers that need a variant write the signature first. Null gives an empty array,
    /// otherwise the list holds one image.
    /// </summary>
    private static void WritePixmaps(ref MessageWriter w, byte[]? argb)
    {
        var array = w.WriteArrayStart(DBusType.Struct);
        if (argb is not null)
        {
            w.WriteStructureStart();
            // Width and height come from the same constant because the picture is square. The byte
            // array has to hold exactly that many pixels, as nothing here compares the two.
            w.WriteInt32(TrayIconPicture.Size);
            w.WriteInt32(TrayIconPicture.Size);
            w.WriteArray(argb);
        }
        w.WriteArrayEnd(array);
    }
}
