/*
 * Answers the D-Bus calls that a tray host makes on the menu. HandleMethodAsync picks a case by
 * interface and member, reads the arguments in wire order, checks ids against TrayMenu and writes
 * the reply. Layout and group requests share WriteItemProperties, which uses HasProperty to decide
 * what an item has and WriteItemProperty to write the value. Clicks are passed to the owning
 * TrayIcon, and the menu is fetched from it on each call, so nothing that changes is kept here.
 * The signature strings, the introspection XML and the order of the write calls describe the same
 * data and must be changed together.
 */
using System.Text;
using Tmds.DBus.Protocol;

namespace Driftwall.App.Tray;

/// <summary>
/// The tray menu on the bus, in the menu layout that tray hosts read: a root (id 0) whose
/// children are the items of <see cref="TrayMenu"/>, each with its label (or the separator's
/// type). A host asks for the layout, shows it, and reports a click as a "clicked" event.
/// </summary>
internal sealed class MenuObject(TrayIcon owner) : IPathMethodHandler
{
    /// <summary>
    /// One layout node: an int32 id, a dictionary of string to variant for its properties, and an
    /// array of variants for its children. It is used for the reply's signature and again for each
    /// child's variant, and WriteNode must write exactly this shape.
    /// </summary>
    private const string NodeSignature = "(ia{sv}av)";

    /// <summary>
    /// The doubled dollar sign makes only double braces interpolate, so the single braces in
    /// signatures such as a{sv} stay literal. These types have to agree with those given to the
    /// reply writers below.
    /// </summary>
    private static readonly ReadOnlyMemory<byte> InterfaceXml = Encoding.UTF8.GetBytes(
        $$"""
        <interface name="{{TrayIcon.MenuInterface}}">
          <method name="GetLayout"><arg type="i" name="parentId" direction="in"/><arg type="i" name="recursionDepth" direction="in"/><arg type="as" name="propertyNames" direction="in"/><arg type="u" name="revision" direction="out"/><arg type="(ia{sv}av)" name="layout" direction="out"/></method>
          <method name="GetGroupProperties"><arg type="ai" name="ids" direction="in"/><arg type="as" name="propertyNames" direction="in"/><arg type="a(ia{sv})" name="properties" direction="out"/></method>
          <method name="GetProperty"><arg type="i" name="id" direction="in"/><arg type="s" name="name" direction="in"/><arg type="v" name="value" direction="out"/></method>
          <method name="Event"><arg type="i" name="id" direction="in"/><arg type="s" name="eventId" direction="in"/><arg type="v" name="data" direction="in"/><arg type="u" name="timestamp" direction="in"/></method>
          <method name="EventGroup"><arg type="a(isvu)" name="events" direction="in"/><arg type="ai" name="idErrors" direction="out"/></method>
          <method name="AboutToShow"><arg type="i" name="id" direction="in"/><arg type="b" name="needUpdate" direction="out"/></method>
          <method name="AboutToShowGroup"><arg type="ai" name="ids" direction="in"/><arg type="ai" name="updatesNeeded" direction="out"/><arg type="ai" name="idErrors" direction="out"/></method>
          <signal name="ItemsPropertiesUpdated"><arg type="a(ia{sv})" name="updatedProps"/><arg type="a(ias)" name="removedProps"/></signal>
          <signal name="LayoutUpdated"><arg type="u" name="revision"/><arg type="i" name="parent"/></signal>
          <property name="Version" type="u" access="read"/>
          <property name="TextDirection" type="s" access="read"/>
          <property name="Status" type="s" access="read"/>
          <property name="IconThemePath" type="as" access="read"/>
        </interface>
        """);

    public string Path => TrayIcon.MenuPath;

    /// <summary>
    /// Menu items are addressed by ids inside messages and have no object paths of their own.
    /// </summary>
    public bool HandlesChildPaths => false;

    /// <summary>
    /// Works synchronously, so the returned ValueTask is already complete. Each branch sends a
    /// reply, an empty or an error one included, because a caller may be waiting for it.
    /// </summary>
    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        // Handled ahead of the switch, whose default case would otherwise answer introspection
        // with an unknown-method error.
        if (context.IsDBusIntrospectRequest)
        {
            context.ReplyIntrospectXml([InterfaceXml], Array.Empty<string>());
            return default;
        }
        // Taken once per call, so the revision and the labels in one reply come from the same menu
        // object.
        var menu = owner.Menu;
        // The reader only moves forward. Arguments must be read in the order of the method's
        // signature, even when an earlier one isn't needed.
        var reader = request.GetBodyReader();
        switch (request.InterfaceAsString, request.MemberAsString)
        {
            case (TrayIcon.MenuInterface, "GetLayout"):
            {
                var parent = reader.ReadInt32();
                var depth = reader.ReadInt32();
                var names = reader.ReadArrayOfString();
                // The root, id 0, is let through explicitly. Any other id must exist, because
                // WriteNode doesn't check it and would write a node regardless.
                if (parent != 0 && !TrayMenu.Exists(parent))
                {
                    context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", $"no menu item {parent}");
                    break;
                }
                // The full signature is "u(ia{sv}av)": the revision first, then one node.
                var w = context.CreateReplyWriter("u" + NodeSignature);
                try
                {
                    w.WriteUInt32(menu.Revision);
                    // The writer goes by ref so that the helper continues in the same message at
                    // the same position.
                    WriteNode(ref w, menu, parent, depth, names);
                    context.Reply(w.CreateMessage());
                }
                finally
                {
                    // Releases the writer's buffer even when writing or replying throws. The other
                    // replies built with a writer follow the same pattern.
                    w.Dispose();
                }
                break;
            }
            case (TrayIcon.MenuInterface, "GetGroupProperties"):
            {
                var ids = reader.ReadArrayOfInt32();
                var names = reader.ReadArrayOfString();
                var w = context.CreateReplyWriter("a(ia{sv})");
                try
                {
                    var array = w.WriteArrayStart(DBusType.Struct);
                    // An empty id list asks for everything, so the root and all item ids are used
                    // in its place.
                    foreach (var id in ids.Length == 0 ? [0, .. TrayMenu.ItemIds] : ids)
                    {
                        // Unknown ids are left out of the reply without an error, so the result
                        // can be shorter than the request.
                        if (TrayMenu.Exists(id))
                        {
                            // Aligns the struct in the message. D-Bus structs have no end marker,
                            // so there is no matching end call.
                            w.WriteStructureStart();
                            w.WriteInt32(id);
                            WriteItemProperties(ref w, menu, id, names);
                        }
                    }
                    w.WriteArrayEnd(array);
                    context.Reply(w.CreateMessage());
                }
                finally
                {
                    w.Dispose();
                }
                break;
            }
            case (TrayIcon.MenuInterface, "GetProperty"):
            {
                var id = reader.ReadInt32();
                var name = reader.ReadString();
                // A single property has no way to be left out of the reply, so an unknown id or a
                // property the item lacks is an error here, while the group request just skips it.
                if (!TrayMenu.Exists(id) || !HasProperty(menu, id, name))
                {
                    context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", $"menu item {id} has no property {name}");
                    break;
                }
                var w = context.CreateReplyWriter("v");
                try
                {
                    WriteItemProperty(ref w, menu, id, name);
                    context.Reply(w.CreateMessage());
                }
                finally
                {
                    w.Dispose();
                }
                break;
            }
            case (TrayIcon.MenuInterface, "Event"):
            {
                var id = reader.ReadInt32();
                var kind = reader.ReadString();
                // Other kinds of event are acknowledged and ignored. The data and timestamp
                // arguments come last and aren't needed, so they stay unread.
                if (kind == "clicked")
                {
                    owner.Clicked(id);
                }
                TrayIcon.ReplyEmpty(context);
                break;
            }
            case (TrayIcon.MenuInterface, "EventGroup"):
            {
                var errors = new List<int>();
                var events = reader.ReadArrayStart(DBusType.Struct);
                while (reader.HasNext(events))
                {
                    // Each struct starts on an aligned boundary, so any padding must be skipped
                    // before its first field is read.
                    reader.AlignStruct();
                    var id = reader.ReadInt32();
                    var kind = reader.ReadString();
                    // The data and timestamp values are discarded, but they must be read to bring
                    // the reader to the next event.
                    reader.ReadVariantValue();
                    reader.ReadUInt32();
                    // An unknown id is reported back whatever its kind, and the remaining events
                    // are still handled. A "clicked" on a known id followed by any event on an
                    // unknown one performs the click and replies with the second id.
                    if (!TrayMenu.Exists(id))
                    {
                        errors.Add(id);
                    }
                    else if (kind == "clicked")
                    {
                        owner.Clicked(id);
                    }
                }
                var w = context.CreateReplyWriter("ai");
                try
                {
                    w.WriteArray(errors.ToArray());
                    context.Reply(w.CreateMessage());
                }
                finally
                {
                    w.Dispose();
                }
                break;
            }
            case (TrayIcon.MenuInterface, "AboutToShow"):
            {
                var w = context.CreateReplyWriter("b");
                try
                {
                    // Says that the layout needs no refresh before the menu is shown. The answer
                    // is the same for each id, so the argument isn't read.
                    w.WriteBool(false);
                    context.Reply(w.CreateMessage());
                }
                finally
                {
                    w.Dispose();
                }
                break;
            }
            case (TrayIcon.MenuInterface, "AboutToShowGroup"):
            {
                var ids = reader.ReadArrayOfInt32();
                var w = context.CreateReplyWriter("aiai");
                try
                {
                    // Two arrays go out in signature order: the ids needing an update, which is
                    // empty to match AboutToShow, then the requested ids that don't exist.
                    w.WriteArray(Array.Empty<int>());
                    w.WriteArray(ids.Where(id => !TrayMenu.Exists(id)).ToArray());
                    context.Reply(w.CreateMessage());
                }
                finally
                {
                    w.Dispose();
                }
                break;
            }
            case ("org.freedesktop.DBus.Properties", "Get"):
            {
                var face = reader.ReadString();
                var name = reader.ReadString();
                // The name has to be checked here, because WriteMenuProperty answers any name it
                // doesn't know with an empty string array.
                if (face != TrayIcon.MenuInterface || name is not ("Version" or "TextDirection" or "Status" or "IconThemePath"))
                {
                    context.ReplyError("org.freedesktop.DBus.Error.UnknownProperty", $"no property {face}.{name}");
                    break;
                }
                var w = context.CreateReplyWriter("v");
                try
                {
                    WriteMenuProperty(ref w, name);
                    context.Reply(w.CreateMessage());
                }
                finally
                {
                    w.Dispose();
                }
                break;
            }
            case ("org.freedesktop.DBus.Properties", "GetAll"):
            {
                var asked = reader.ReadString();
                var w = context.CreateReplyWriter("a{sv}");
                try
                {
                    var dict = w.WriteDictionaryStart();
                    // Another interface name gets an empty dictionary, not an error.
                    if (asked == TrayIcon.MenuInterface)
                    {
                        // These names repeat the list in the Get case and the properties in the
                        // XML; a new property has to be added to all of them and to
                        // WriteMenuProperty.
                        foreach (var name in (string[])["Version", "TextDirection", "Status", "IconThemePath"])
                        {
                            w.WriteDictionaryEntryStart();
                            w.WriteString(name);
                            WriteMenuProperty(ref w, name);
                        }
                    }
                    w.WriteDictionaryEnd(dict);
                    context.Reply(w.CreateMessage());
                }
                finally
                {
                    w.Dispose();
                }
                break;
            }
            case ("org.freedesktop.DBus.Properties", "Set"):
                context.ReplyError("org.freedesktop.DBus.Error.PropertyReadOnly", "the tray menu's properties are read-only");
                break;
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return default;
    }

    /// <summary>
    /// Writes the value as a variant, which on the wire is a signature followed by the data. The
    /// WriteVariant methods do both.
    /// </summary>
    private static void WriteMenuProperty(ref MessageWriter w, string name)
    {
        switch (name)
        {
            case "Version": w.WriteVariantUInt32(3); break;
            case "TextDirection": w.WriteVariantString("ltr"); break;
            case "Status": w.WriteVariantString("normal"); break;
            default:
                // Reached for IconThemePath. The array's variant is put together by hand: the
                // signature first, then the empty array.
                w.WriteSignature("as");
                w.WriteArray(Array.Empty<string>());
                break;
        }
    }

    /// <summary>A node of the layout: its id, its properties and, down to <paramref name="depth"/> levels (−1: all), its children.</summary>
    private static void WriteNode(ref MessageWriter w, TrayMenu menu, int id, int depth, string[] names)
    {
        w.WriteStructureStart();
        w.WriteInt32(id);
        WriteItemProperties(ref w, menu, id, names);
        var children = w.WriteArrayStart(DBusType.Variant);
        // Only the root has children, so the recursion goes one level down at most. Depth 0 stops
        // at the root itself, 1 adds the items, and a negative depth is passed on as −1 and never
        // runs out. An item still writes its empty child array, since the signature requires one.
        if (id == 0 && depth != 0)
        {
            foreach (var child in TrayMenu.ItemIds)
            {
                // Each child sits in a variant, so its signature must come directly before the
                // node.
                w.WriteSignature(NodeSignature);
                WriteNode(ref w, menu, child, depth < 0 ? -1 : depth - 1, names);
            }
        }
        w.WriteArrayEnd(children);
    }

    /// <summary>
    /// An empty filter means that no names were singled out and all of them are wanted.
    /// </summary>
    private static bool Wanted(string[] names, string name) => names.Length == 0 || Array.IndexOf(names, name) >= 0;

    /// <summary>
    /// The root has only "children-display". The separator has "type", "enabled" and "visible" but
    /// no label, and other items have a label only while the menu gives one. Ids aren't checked for
    /// existence: an unknown one would still appear to have "enabled", so callers test
    /// TrayMenu.Exists first.
    /// </summary>
    private static bool HasProperty(TrayMenu menu, int id, string name) => (id, name) switch
    {
        (0, "children-display") => true,
        (TrayMenu.SeparatorId, "type") => true,
        (not 0 and not TrayMenu.SeparatorId, "label") => menu.Label(id) is not null,
        (not 0, "enabled" or "visible") => true,
        _ => false,
    };

    /// <summary>An item's properties as a dictionary of variants, only those asked for (all when none is named).</summary>
    internal static void WriteItemProperties(ref MessageWriter w, TrayMenu menu, int id, string[] names)
    {
        var dict = w.WriteDictionaryStart();
        // Goes through the known names and not the requested ones, so unknown names are ignored
        // and the reply order is fixed. Asking an ordinary item for "label" and "foo" gives just
        // the label.
        foreach (var name in (string[])["children-display", "type", "label", "enabled", "visible"])
        {
            if (Wanted(names, name) && HasProperty(menu, id, name))
            {
                w.WriteDictionaryEntryStart();
                w.WriteString(name);
                WriteItemProperty(ref w, menu, id, name);
            }
        }
        w.WriteDictionaryEnd(dict);
    }

    /// <summary>
    /// Expects a name that HasProperty has accepted for this id; it doesn't check again, and an
    /// unknown name would come out as true.
    /// </summary>
    private static void WriteItemProperty(ref MessageWriter w, TrayMenu menu, int id, string name)
    {
        switch (name)
        {
            case "children-display": w.WriteVariantString("submenu"); break;
            case "type": w.WriteVariantString("separator"); break;
            // D-Bus strings can't be null, so a missing label is written as empty.
            case "label": w.WriteVariantString(menu.Label(id) ?? ""); break;
            // Covers "enabled" and "visible", which are true for every item.
            default: w.WriteVariantBool(true); break;
        }
    }
}
