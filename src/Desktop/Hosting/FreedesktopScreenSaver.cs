using System.Runtime.InteropServices;
using Tinyplay.Engine;

namespace Tinyplay.Desktop.Hosting;

/// <summary>
/// The desktop session's screen-saver inhibit (<c>org.freedesktop.ScreenSaver</c> on the session bus), which
/// desktops that keep their own idle time heed where the X server's suspend does not reach. Calls go out on
/// a worker, one after another, so a slow bus never holds up a frame. The session drops an inhibit whose
/// connection closes, so a crash never leaves the screen awake for good.
/// </summary>
internal sealed unsafe partial class FreedesktopScreenSaver : IDisposable
{
    public const string ServiceName = "org.freedesktop.ScreenSaver";
    private const string ObjectPath = "/org/freedesktop/ScreenSaver";
    private const int TypeString = 's';
    private const int TypeUInt32 = 'u';
    private const int ReplyTimeoutMs = 2000;
    // DBusError and DBusMessageIter are a few pointers and ints; these sizes leave room to spare.
    private const int ErrorSize = 64;
    private const int IterSize = 128;

    /// <summary>How long closing waits for the calls still queued; the release call gives up by itself after its reply time-out.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromMilliseconds(ReplyTimeoutMs + 500);

    private readonly Log _log;
    private readonly string _application;
    private readonly TimeSpan _closeWait;
    private IntPtr _connection;
    private bool _closing;
    private Task _calls = Task.CompletedTask;
    private uint _cookie;
    private bool _refused;

    private FreedesktopScreenSaver(IntPtr connection, Log log, string application, TimeSpan closeWait)
    {
        _connection = connection;
        _log = log;
        _application = application;
        _closeWait = closeWait;
    }

    /// <summary>The calls sent so far have been answered (tests wait on it).</summary>
    public Task Settled => _calls;

    /// <summary>
    /// A connection to the session bus at <paramref name="address"/> (null: <c>DBUS_SESSION_BUS_ADDRESS</c>),
    /// or null when there is none to reach; never starts a bus of its own. <paramref name="closeWait"/>: how long
    /// <see cref="Dispose"/> waits for calls under way (<see cref="CloseWait"/> when absent).
    /// </summary>
    public static FreedesktopScreenSaver? TryOpen(Log log, string application, string? address = null, TimeSpan? closeWait = null)
    {
        address ??= Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (string.IsNullOrEmpty(address)) return null;
        try
        {
            if (dbus_threads_init_default() == 0)
            {
                log.Info("cannot keep the screen awake through the session bus: libdbus is out of memory");
                return null;
            }
            var error = stackalloc byte[ErrorSize];
            dbus_error_init(error);
            var connection = dbus_connection_open_private(address, error);
            if (connection != IntPtr.Zero && dbus_bus_register(connection, error) == 0)
            {
                dbus_connection_close(connection);
                dbus_connection_unref(connection);
                connection = IntPtr.Zero;
            }
            if (connection == IntPtr.Zero)
            {
                log.Info($"cannot keep the screen awake through the session bus: {ErrorText(error)}");
                dbus_error_free(error);
                return null;
            }
            dbus_connection_set_exit_on_disconnect(connection, 0);
            return new FreedesktopScreenSaver(connection, log, application, closeWait ?? CloseWait);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"cannot keep the screen awake through the session bus: {e.Message} (apt: libdbus-1-3)");
            return null;
        }
    }

    /// <summary>Asks the session to hold its screen saver off, or lets it go; returns at once.</summary>
    public void Hold(bool held, string reason)
    {
        if (_connection == IntPtr.Zero || _closing) return;
        // A thread of its own per call (they are rare): pool threads may all be busy closing videos at the end.
        _calls = _calls.ContinueWith(_ =>
        {
            // Nobody waits on these calls for their outcome: a failure is told here or not at all.
            try
            {
                if (held) Inhibit(reason);
                else UnInhibit();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException or ArgumentException)
            {
                _log.Warn($"the session bus call to {(held ? "keep the screen awake" : "let the screen saver run")} failed: {e.Message}");
            }
        }, CancellationToken.None, TaskContinuationOptions.LongRunning, TaskScheduler.Default);
    }

    public void Dispose()
    {
        if (_connection == IntPtr.Zero || _closing) return;
        Hold(false, "");
        _closing = true;
        // The connection must outlive every call still queued: closed under one, libdbus would use freed memory.
#pragma warning disable RS0030
        var settled = _calls.Wait(_closeWait);
#pragma warning restore RS0030
        if (!settled)
        {
            // The process is ending: the calls finish on their own, and the connection goes with the process.
            _log.Info($"the session bus has not answered within {_closeWait.TotalSeconds:0.#} s; its connection is left open to the end");
            return;
        }
        var connection = _connection;
        _connection = IntPtr.Zero;
        dbus_connection_close(connection);
        dbus_connection_unref(connection);
    }

    private void Inhibit(string reason)
    {
        if (_cookie != 0 || _refused) return;
        var call = NewCall("Inhibit");
        var iter = stackalloc byte[IterSize];
        dbus_message_iter_init_append(call, iter);
        AppendString(iter, _application);
        AppendString(iter, reason);
        var error = stackalloc byte[ErrorSize];
        dbus_error_init(error);
        var reply = dbus_connection_send_with_reply_and_block(_connection, call, ReplyTimeoutMs, error);
        dbus_message_unref(call);
        if (reply == IntPtr.Zero)
        {
            // No desktop session answers here (a bare X server, a kiosk): say so once and stop asking.
            _refused = true;
            _log.Info($"the desktop session does not take screen-saver inhibits: {ErrorText(error)}");
            dbus_error_free(error);
            return;
        }
        uint cookie = 0;
        if (dbus_message_iter_init(reply, iter) != 0 && dbus_message_iter_get_arg_type(iter) == TypeUInt32)
            dbus_message_iter_get_basic(iter, &cookie);
        dbus_message_unref(reply);
        _cookie = cookie;
    }

    private void UnInhibit()
    {
        if (_cookie == 0) return;
        var call = NewCall("UnInhibit");
        var iter = stackalloc byte[IterSize];
        dbus_message_iter_init_append(call, iter);
        var cookie = _cookie;
        Append(iter, TypeUInt32, &cookie);
        _cookie = 0;
        var error = stackalloc byte[ErrorSize];
        dbus_error_init(error);
        var reply = dbus_connection_send_with_reply_and_block(_connection, call, ReplyTimeoutMs, error);
        dbus_message_unref(call);
        if (reply != IntPtr.Zero) dbus_message_unref(reply);
        else
        {
            _log.Info($"the desktop session did not take back the screen-saver inhibit: {ErrorText(error)}");
            dbus_error_free(error);
        }
    }

    private static IntPtr NewCall(string method)
    {
        var call = dbus_message_new_method_call(ServiceName, ObjectPath, ServiceName, method);
        if (call == IntPtr.Zero) throw new InvalidOperationException("libdbus could not make a message: out of memory");
        return call;
    }

    private static void Append(byte* iter, int type, void* value)
    {
        if (dbus_message_iter_append_basic(iter, type, value) == 0)
            throw new InvalidOperationException("libdbus could not add to a message: out of memory");
    }

    private static void AppendString(byte* iter, string value)
    {
        var utf8 = Marshal.StringToCoTaskMemUTF8(value);
        try
        {
            Append(iter, TypeString, &utf8);
        }
        finally
        {
            Marshal.FreeCoTaskMem(utf8);
        }
    }

    private static string ErrorText(byte* error)
    {
        var message = Marshal.PtrToStringUTF8(*(IntPtr*)(error + IntPtr.Size));
        return string.IsNullOrEmpty(message) ? "no answer" : message;
    }

    private const string Library = "libdbus-1.so.3";

    [LibraryImport(Library)] private static partial int dbus_threads_init_default();
    [LibraryImport(Library)] private static partial void dbus_error_init(byte* error);
    [LibraryImport(Library)] private static partial void dbus_error_free(byte* error);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr dbus_connection_open_private(string address, byte* error);
    [LibraryImport(Library)] private static partial int dbus_bus_register(IntPtr connection, byte* error);
    [LibraryImport(Library)] private static partial void dbus_connection_set_exit_on_disconnect(IntPtr connection, int exit);
    [LibraryImport(Library)] private static partial void dbus_connection_close(IntPtr connection);
    [LibraryImport(Library)] private static partial void dbus_connection_unref(IntPtr connection);
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr dbus_message_new_method_call(string destination, string path, string iface, string method);
    [LibraryImport(Library)] private static partial void dbus_message_unref(IntPtr message);
    [LibraryImport(Library)] private static partial void dbus_message_iter_init_append(IntPtr message, byte* iter);
    [LibraryImport(Library)] private static partial int dbus_message_iter_append_basic(byte* iter, int type, void* value);
    [LibraryImport(Library)] private static partial int dbus_message_iter_init(IntPtr message, byte* iter);
    [LibraryImport(Library)] private static partial int dbus_message_iter_get_arg_type(byte* iter);
    [LibraryImport(Library)] private static partial void dbus_message_iter_get_basic(byte* iter, void* value);
    [LibraryImport(Library)] private static partial IntPtr dbus_connection_send_with_reply_and_block(IntPtr connection, IntPtr message, int timeoutMs, byte* error);
}
