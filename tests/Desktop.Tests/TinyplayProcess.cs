using System.Diagnostics;

namespace Tinyplay.Desktop.Tests;

/// <summary>Which build of the app a child process runs.</summary>
public enum TinyplayBuild
{
    /// <summary>The assembly these tests were built against, run by <c>dotnet</c>.</summary>
    Assembly,

    /// <summary>The natively compiled app as it ships, published by scripts/setup to out/tinyplay.</summary>
    Native,
}

/// <summary>Runs <c>tinyplay</c> in a child process and collects what it printed.</summary>
internal static class TinyplayProcess
{
    public static (int Code, string Out, string Err) Run(TinyplayBuild build, string[] args, Action<ProcessStartInfo>? adjust = null)
    {
        var start = Start(build);
        foreach (var a in args) start.ArgumentList.Add(a);
        adjust?.Invoke(start);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000)) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts <c>tinyplay</c> and leaves it running; the caller ends it.</summary>
    public static Process Launch(TinyplayBuild build, string[] args)
    {
        var start = Start(build);
        foreach (var a in args) start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    /// <summary>
    /// As <see cref="Launch"/>, with SIGINT and SIGQUIT back to their defaults: a job started in the background by
    /// a non-interactive shell (as a CI runner may start the tests) ignores them, and so would its children.
    /// </summary>
    public static Process LaunchWithDefaultSignals(TinyplayBuild build, string[] args, Action<ProcessStartInfo>? adjust = null)
    {
        var app = Start(build);
        var start = new ProcessStartInfo("python3")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("import os, signal, sys\n" +
                               "signal.signal(signal.SIGINT, signal.SIG_DFL)\n" +
                               "signal.signal(signal.SIGQUIT, signal.SIG_DFL)\n" +
                               "os.execvp(sys.argv[1], sys.argv[1:])");
        start.ArgumentList.Add(app.FileName);
        foreach (var a in app.ArgumentList) start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        adjust?.Invoke(start);
        return Process.Start(start)!;
    }

    /// <summary>Sends the app SIG<paramref name="signal"/> and waits for it to end; a test fails if it runs on 20 s later.</summary>
    public static void EndWithSignal(Process process, string signal)
    {
        using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-s", signal, process.Id.ToString() } })!)
            kill.WaitForExit();
        if (!process.WaitForExit(20_000))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"still running 20 s after SIG{signal}");
        }
        process.WaitForExit();
    }

    private static ProcessStartInfo Start(TinyplayBuild build)
    {
        ProcessStartInfo start;
        if (build == TinyplayBuild.Native)
        {
            var binary = NativeBinary();
            Assert.True(File.Exists(binary), $"no published app at {binary}: run scripts/setup (./test.sh does)");
            start = new ProcessStartInfo(binary);
        }
        else
        {
            start = new ProcessStartInfo("dotnet");
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tinyplay.dll"));
        }
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        return start;
    }

    /// <summary>The published app's path; a test fails when it has not been published.</summary>
    public static string NativeBinaryPath()
    {
        var binary = NativeBinary();
        Assert.True(File.Exists(binary), $"no published app at {binary}: run scripts/setup (./test.sh does)");
        return binary;
    }

    private static string NativeBinary()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tinyplay.slnx")))
                return Path.Combine(dir.FullName, "out", "tinyplay", "tinyplay");
        return Path.Combine("out", "tinyplay", "tinyplay");
    }
}
