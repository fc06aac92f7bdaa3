/*
 * Acts as the tray side of the bus conversation, in both directions. StartAsync connects, installs
 * the object itself as the handler for the watcher path and takes the watcher name; registrations
 * then arrive in HandleMethodAsync and pass through a channel to NextRegistrationAsync. The bus
 * name a test gets there is the service argument for PropertyAsync, MenuAsync and ClickAsync,
 * which write D-Bus calls by hand over the same connection. In those calls the signature string
 * must match the values written after it, in type and order.
 */
using System.Threading.Channels;
using Driftwall.App.Tray;
using Tmds.DBus.Protocol;

namespace Driftwall.App.Tests.Tray;

/// <summary>
/// Plays the desktop's tray host on a test bus: owns the status item watcher's name, records each
/// item that registers, and reads and clicks an item's menu the way a panel does.
/// </summary>
public sealed class FakeTrayHost : IDisposable, IPathMethodHandler
{
    private readonly DBusConnection _connection;
    /// <summary>
    /// Unbounded, so a registration that arrives before the test asks for it is kept until it is
    /// read.
    /// </summary>
    private readonly Channel<string> _registered = Channel.CreateUnbounded<string>();

    private FakeTrayHost(DBusConnection connection)
    {
        _connection = connection;
    }

    public static async Task<FakeTrayHost> StartAsync(string address)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var host = new FakeTrayHost(connection);
        // The handler goes in before the name is requested: an item may register as soon as the
        // name has an owner, and would otherwise get an error.
        connection.AddMethodHandler(host);
        await connection.RequestNameAsync(TrayIcon.WatcherName, RequestNameOptions.None);
        return host;
    }

    string IPathMethodHandler.Path => TrayIcon.WatcherPath;

    bool IPathMethodHandler.HandlesChildPaths => false;

    ValueTask IPathMethodHandler.HandleMethodAsync(MethodContext context)
    {
        if (context.Request.MemberAsString == "RegisterStatusNotifierItem")
        {
            var service = context.Request.GetBodyReader().ReadString();
            _registered.Writer.TryWrite(service);
            // The null signature makes an empty reply, which still tells the caller that its
            // registration was received.
            var w = context.CreateReplyWriter(null!);
            context.Reply(w.CreateMessage());
            w.Dispose();
        }
        else
        {
            context.ReplyUnknownMethodError();
        }
        return default;
    }

    /// <summary>The bus name of the next item to register, within <paramref name="seconds"/>.</summary>
    public async Task<string> NextRegistrationAsync(double seconds = 15)
    {
        // When the time runs out the read is cancelled and throws, so a missing registration fails
        // the test instead of hanging it.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        return await _registered.Reader.ReadAsync(limit.Token);
    }

    public async Task<VariantValue> PropertyAsync(string service, string path, string face, string name)
    {
        var w = _connection.GetMessageWriter();
        w.WriteMethodCallHeader(service, path, "org.freedesktop.DBus.Properties", "Get", "ss", MessageFlags.None);
        w.WriteString(face);
        w.WriteString(name);
        var call = w.CreateMessage();
        w.Dispose();
        return await _connection.CallMethodAsync(call, static (m, _) => m.GetBodyReader().ReadVariantValue(), null);
    }

    /// <summary>The menu's items (id and label; the separator's label is its type) in order, as GetLayout gives them.</summary>
    public async Task<List<(int Id, string Label)>> MenuAsync(string service, string path)
    {
        var w = _connection.GetMessageWriter();
        w.WriteMethodCallHeader(service, path, TrayIcon.MenuInterface, "GetLayout", "iias", MessageFlags.None);
        // Parent 0 is the menu's root, -1 asks for all depths, and the empty array asks for all
        // properties.
        w.WriteInt32(0);
        w.WriteInt32(-1);
        w.WriteArray(Array.Empty<string>());
        var call = w.CreateMessage();
        w.Dispose();
        return await _connection.CallMethodAsync(call, static (m, _) =>
        {
            var r = m.GetBodyReader();
            // The reply is a revision number, then a struct of root id, root properties and
            // children. Values must be read in that order even when unused. The revision fills
            // bytes 0 to 3 and a struct starts on a multiple of 8, so AlignStruct skips bytes 4 to
            // 7.
            r.ReadUInt32();
            r.AlignStruct();
            r.ReadInt32();
            r.ReadDictionaryOfStringToVariantValue();
            var items = new List<(int, string)>();
            foreach (var child in r.ReadArrayOfVariantValue())
            {
                // Each child is a struct wrapped in a variant: item 0 is its id, item 1 its
                // properties. Nested values may be wrapped again, hence Unwrap at each level.
                var node = Unwrap(child);
                var props = Unwrap(node.GetItem(1)).GetDictionary<string, VariantValue>();
                var label = props.TryGetValue("label", out var l) ? Unwrap(l).GetString()
                    : props.TryGetValue("type", out var t) ? Unwrap(t).GetString() : "";
                items.Add((Unwrap(node.GetItem(0)).GetInt32(), label));
            }
            return items;
        }, null);
    }

    /// <summary>Clicks a menu item, as a panel reports it.</summary>
    public async Task ClickAsync(string service, string path, int id)
    {
        var w = _connection.GetMessageWriter();
        w.WriteMethodCallHeader(service, path, TrayIcon.MenuInterface, "Event", "isvu", MessageFlags.None);
        // The four values of "isvu": item id, event name, a variant of event data and a timestamp;
        // the last two are plain zeros here.
        w.WriteInt32(id);
        w.WriteString("clicked");
        w.WriteVariantInt32(0);
        w.WriteUInt32(0);
        var call = w.CreateMessage();
        w.Dispose();
        // Returns once the icon's side has replied, which does not mean the action has run; tests
        // wait for that separately.
        await _connection.CallMethodAsync(call);
    }

    /// <summary>
    /// Peels variants until something else is left, so a value wrapped twice and one not wrapped
    /// come out alike.
    /// </summary>
    public static VariantValue Unwrap(VariantValue v) => v.Type == VariantValueType.Variant ? Unwrap(v.GetVariantValue()) : v;

    public void Dispose() => _connection.Dispose();
}
