using System.Text;

namespace Tinyplay.Desktop.Hosting;

/// <summary>
/// The console's streams, made safe to write to when nothing takes the text: a log redirected to a full disk, a
/// closed descriptor. A lost line must not end the app, least of all when it is telling of a full disk.
/// </summary>
public static class QuietConsole
{
    public static void Install()
    {
        Console.SetOut(TextWriter.Synchronized(new IgnoringFailures(Open(() => Console.Out))));
        Console.SetError(TextWriter.Synchronized(new IgnoringFailures(Open(() => Console.Error))));
    }

    // A closed descriptor fails as the stream is first asked for, not at the first write.
    private static TextWriter Open(Func<TextWriter> stream)
    {
        try { return stream(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return TextWriter.Null; }
    }

    private sealed class IgnoringFailures(TextWriter inner) : TextWriter
    {
        public override Encoding Encoding => inner.Encoding;

        public override void Write(char value)
        {
            try { inner.Write(value); }
            catch (Exception e) when (Lost(e)) { }
        }

        public override void Write(string? value)
        {
            try { inner.Write(value); }
            catch (Exception e) when (Lost(e)) { }
        }

        public override void Write(char[] buffer, int index, int count)
        {
            try { inner.Write(buffer, index, count); }
            catch (Exception e) when (Lost(e)) { }
        }

        public override void WriteLine(string? value)
        {
            try { inner.WriteLine(value); }
            catch (Exception e) when (Lost(e)) { }
        }

        public override void Flush()
        {
            try { inner.Flush(); }
            catch (Exception e) when (Lost(e)) { }
        }

        private static bool Lost(Exception e) => e is IOException or UnauthorizedAccessException or ObjectDisposedException;
    }
}
