using System.Collections.Concurrent;
using System.Globalization;
using Tmds.DBus.Protocol;

namespace Driftwall.App.Tray;

/// <summary>
/// The wallpaper's icon in the desktop's tray: a status item on the session bus with a menu
/// (<see cref="TrayMenu"/>), registered with the tray host (the bus's status item watcher). It
/// connects in the background; without a session bus, or without a tray host, it says so in one
/// line and the rest of the program goes on. A tray host that starts later (a panel that comes up
/// after the wallpaper at login) gets the icon when it appears.
/// </summary>
/// <remarks>
/// Bus calls arrive on the connection's threads. Menu clicks and log lines are queued there and
/// handed over by <see cref="Pump"/>, which the owner calls from its own loop.
/// </remarks>
public sealed class TrayIcon : IDisposable
{
    public const string WatcherName = "org.kde.StatusNotifierWatcher";
    public const string WatcherPath = "/StatusNotifierWatcher";
    public const string ItemInterface = "org.kde.StatusNotifierItem";
    public const string ItemPath = "/StatusNotifierItem";
    public const string MenuInterface = "com.canonical.dbusmenu";
    public const string MenuPath = "/MenuBar";

    private readonly TrayActions _actions;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly ConcurrentQueue<int> _clicks = new();
    private readonly CancellationTokenSource _closing = new();
    private DBusConnection? _connection;
    private IDisposable? _ownerWatch;
    private int _registering;

    public TrayMenu Menu { get; } = new();

    /// <summary>The bus name the item goes by.</summary>
    public string ServiceName { get; } = string.Create(CultureInfo.InvariantCulture, $"org.kde.StatusNotifierItem-{Environment.ProcessId}-1");

    private TrayIcon(TrayActions actions)
    {
        _actions = actions;
    }

    /// <summary>
    /// Starts the icon on the session bus at <paramref name="address"/> (by default the session's,
    /// from <c>DBUS_SESSION_BUS_ADDRESS</c>). Never throws for a missing bus or host: that is one
    /// line from <see cref="Pump"/>.
    /// </summary>
    public static TrayIcon Start(TrayActions actions, string? address = null)
    {
        ArgumentNullException.ThrowIfNull(actions);
        var icon = new TrayIcon(actions);
        address ??= DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            icon._lines.Enqueue("tray: no session bus (DBUS_SESSION_BUS_ADDRESS is not set), so no tray icon; everything else works");
            return icon;
        }
        _ = icon.ConnectAsync(address);
        return icon;
    }

    private async Task ConnectAsync(string address)
    {
        try
        {
            var connection = new DBusConnection(address);
            _connection = connection;
            await connection.ConnectAsync().ConfigureAwait(false);
            connection.AddMethodHandler(new StatusItemObject(this));
            connection.AddMethodHandler(new MenuObject(this));
            await connection.RequestNameAsync(ServiceName, RequestNameOptions.None).ConfigureAwait(false);
            _ownerWatch = await connection.WatchSignalAsync(
                null, "/org/freedesktop/DBus", "org.freedesktop.DBus", "NameOwnerChanged",
                static (Message m, object? _) =>
                {
                    var reader = m.GetBodyReader();
                    return (reader.ReadString(), reader.ReadString(), reader.ReadString());
                },
                (Notification<(string Name, string Old, string New)> n) =>
                {
                    if (n.HasValue && n.Value.Name == WatcherName && n.Value.New.Length > 0)
                    {
                        _ = RegisterAsync(announceMissing: false);
                    }
                },
                ObserverFlags.None, false, null).ConfigureAwait(false);
            await RegisterAsync(announceMissing: true).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or ArgumentException or InvalidOperationException or ObjectDisposedException)
        {
            if (!_closing.IsCancellationRequested)
            {
                _lines.Enqueue($"tray: the session bus can't be reached ({e.Message}), so no tray icon; everything else works");
            }
        }
    }

    private async Task RegisterAsync(bool announceMissing)
    {
        if (_connection is not { } connection || Interlocked.Exchange(ref _registering, 1) == 1)
        {
            return;
        }
        try
        {
            var writer = connection.GetMessageWriter();
            MessageBuffer call;
            try
            {
                writer.WriteMethodCallHeader(WatcherName, WatcherPath, WatcherName, "RegisterStatusNotifierItem", "s", MessageFlags.None);
                writer.WriteString(ServiceName);
                call = writer.CreateMessage();
            }
            finally
            {
                writer.Dispose();
            }
            await connection.CallMethodAsync(call).ConfigureAwait(false);
            _lines.Enqueue("tray: the icon is in the tray");
        }
        catch (DBusErrorReplyException e)
        {
            if (announceMissing)
            {
                _lines.Enqueue(e.ErrorName is "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner"
                    ? "tray: no tray host on the session bus, so no tray icon for now (it appears when one starts); everything else works"
                    : $"tray: the tray host refused the icon ({e.ErrorName}: {e.ErrorMessage}); everything else works");
            }
        }
        catch (Exception e) when (e is DBusExceptionBase or ObjectDisposedException)
        {
            // The connection is closing or gone: the first failure already said so.
        }
        finally
        {
            Volatile.Write(ref _registering, 0);
        }
    }

    /// <summary>Writes the lines waiting to be said, then runs the menu clicks waiting, on the caller's thread.</summary>
    public void Pump(Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        while (_lines.TryDequeue(out var line))
        {
            log(line);
        }
        while (_clicks.TryDequeue(out var id))
        {
            Run(id);
        }
    }

    private void Run(int id)
    {
        switch (id)
        {
            case TrayMenu.OpenSettingsId:
                _actions.OpenSettings();
                break;
            case TrayMenu.NextId:
                _actions.Next();
                break;
            case TrayMenu.PauseId:
                var pausing = !Menu.Paused;
                if ((pausing ? _actions.Pause() : _actions.Resume()) && Menu.SetPaused(pausing))
                {
                    SendMenuChanged(TrayMenu.PauseId);
                }
                break;
            case TrayMenu.QuitId:
                _actions.Quit();
                break;
        }
    }

    /// <summary>A click on a menu item (from the bus's thread): queued for <see cref="Pump"/>.</summary>
    internal void Clicked(int id)
    {
        if (id != TrayMenu.SeparatorId && TrayMenu.ItemIds.Contains(id))
        {
            _clicks.Enqueue(id);
        }
    }

    /// <summary>The icon itself was clicked: the settings open, as they would from the menu.</summary>
    internal void Activated() => _clicks.Enqueue(TrayMenu.OpenSettingsId);

    /// <summary>Tells menu hosts that an item's label changed, so an open menu shows the new one.</summary>
    private void SendMenuChanged(int id)
    {
        if (_connection is not { } connection)
        {
            return;
        }
        try
        {
            var writer = connection.GetMessageWriter();
            try
            {
                writer.WriteSignalHeader(null, MenuPath, MenuInterface, "ItemsPropertiesUpdated", "a(ia{sv})a(ias)");
                var updated = writer.WriteArrayStart(DBusType.Struct);
                writer.WriteStructureStart();
                writer.WriteInt32(id);
                MenuObject.WriteItemProperties(ref writer, Menu, id, []);
                writer.WriteArrayEnd(updated);
                var removed = writer.WriteArrayStart(DBusType.Struct);
                writer.WriteArrayEnd(removed);
                connection.TrySendMessage(writer.CreateMessage());
            }
            finally
            {
                writer.Dispose();
            }
            writer = connection.GetMessageWriter();
            try
            {
                writer.WriteSignalHeader(null, MenuPath, MenuInterface, "LayoutUpdated", "ui");
                writer.WriteUInt32(Menu.Revision);
                writer.WriteInt32(0);
                connection.TrySendMessage(writer.CreateMessage());
            }
            finally
            {
                writer.Dispose();
            }
        }
        catch (Exception e) when (e is DBusExceptionBase or ObjectDisposedException)
        {
            // A host that is gone needs no update.
        }
    }

    public void Dispose()
    {
        _closing.Cancel();
        _ownerWatch?.Dispose();
        _connection?.Dispose();
        _closing.Dispose();
    }

    /// <summary>Sends an empty reply where the caller waits for one.</summary>
    internal static void ReplyEmpty(MethodContext context)
    {
        if (context.NoReplyExpected)
        {
            return;
        }
        var writer = context.CreateReplyWriter(null!);
        try
        {
            context.Reply(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }
}
