/*
 * Copies the engine's project file and the build settings around it into a fresh temp folder, adds
 * five classes that each break one rule and a sixth that breaks none, and runs a real dotnet build
 * there. The error lines in its output are reduced to pairs of file and rule and compared with the
 * exact expected set, so a missed fault and a false alarm both fail. The folder is removed in
 * Dispose, which xUnit calls after the test.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Tinyplay.Engine.Tests.Build;

/// <summary>
/// Builds a copy of the engine's project, with the repository's own build settings, over planted faults: a
/// change to those settings that lets a banned call or a misnamed field through fails here.
/// </summary>
public sealed partial class HouseStyleTests : IDisposable
{
    /// <summary>
    /// Paths are relative to the repository root and keep their place in the copy, because MSBuild
    /// and the editorconfig lookup find such files by walking up from the project.
    /// </summary>
    private static readonly string[] Settings =
    [
        "Directory.Build.props", "Directory.Packages.props", ".editorconfig", "BannedSymbols.txt", "global.json",
        "src/Engine/Tinyplay.Engine.csproj", "src/Engine/BannedSymbols.Engine.txt",
    ];

    private readonly string _root = Path.Combine(Path.GetTempPath(), "tinyplay-style-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void EngineBuildFailsOnEachPlantedFaultAndOnlyOnThose()
    {
        var repository = RepositoryRoot();
        foreach (var file in Settings)
        {
            var to = Path.Combine(_root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(repository, file), to);
        }
        Plant("Sleeps.cs", "public void Nap() => Thread.Sleep(1);");
        Plant("WallClock.cs", "public int Hour() => DateTime.Now.Hour;");
        Plant("WaitsOnTask.cs", "public void Block(Task t) => t.Wait(TimeSpan.FromSeconds(1));");
        Plant("ReadsResult.cs", "public int Block(Task<int> t) => t.Result;");
        Plant("MisnamedField.cs", "private int count; public int Next() => ++count;");
        // The control case: constants and static readonly fields in Pascal case, an instance field
        // with an underscore, and a lock must all pass.
        Plant("WellNamed.cs", """
            public const int Shown = 1;
            private const int Limit = 2;
            private static readonly object Gate = new();
            private int _count;
            public int Next() { lock (Gate) return _count = (_count + Shown) % Limit; }
            """);

        var (exitCode, output) = Build(Path.Combine(_root, "src/Engine/Tinyplay.Engine.csproj"));

        // The set drops repeats, since MSBuild prints errors again in its closing summary.
        var errors = ErrorLine().Matches(output).Select(m => $"{m.Groups[1].Value} {m.Groups[2].Value}").ToHashSet();
        Assert.True(exitCode != 0, output);
        Assert.Equal(
            ["MisnamedField.cs IDE1006", "ReadsResult.cs RS0030", "Sleeps.cs RS0030", "WaitsOnTask.cs RS0030", "WallClock.cs RS0030"],
            errors.Order(StringComparer.Ordinal));
    }

    public void Dispose()
    {
        // A file still held open, or a folder that was not made, raises an IOException, which must
        // not hide the test's own result.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Wraps the members in a class named after the file, so Sleeps.cs holds class Sleeps. The
    /// folder src/Engine must exist by then; the copying loop makes it.
    /// </summary>
    private void Plant(string file, string members)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        File.WriteAllText(Path.Combine(_root, "src/Engine", file),
            $"namespace Tinyplay.Engine;\n\npublic sealed class {name}\n{{\n{members}\n}}\n");
    }

    private static (int ExitCode, string Output) Build(string project)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(project)!,
        };
        foreach (var arg in new[] { "build", project, "-c", "Release", "-nologo", "--disable-build-servers" })
            start.ArgumentList.Add(arg);
        // The test host's own MSBuild settings would point the child build at the wrong tools.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(key);
        using var build = Process.Start(start)!;
        // Both pipes are drained while the build runs; a child that fills an unread pipe would
        // block and run into the timeout.
        var stderr = build.StandardError.ReadToEndAsync();
        var stdout = build.StandardOutput.ReadToEndAsync();
        if (!build.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            build.Kill(entireProcessTree: true);
            Assert.Fail("the throwaway build did not end within two minutes");
        }
        return (build.ExitCode, stdout.Result + stderr.Result);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tinyplay.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository holding Tinyplay.slnx was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// A path separator cannot match in the first group, so "/tmp/x/Sleeps.cs(5,28): error RS0030"
    /// gives "Sleeps.cs" and "RS0030".
    /// </summary>
    [GeneratedRegex(@"([\w.]+\.cs)\(\d+,\d+\): error (\w+)")]
    private static partial Regex ErrorLine();
}
