/*
 * Launches the benchmark program as a child process for tests that need a separate one. The first
 * Start makes the lazy Folder run Prepare, which finds or builds the bench output, copies it to a
 * temporary folder and puts the loaded engine assembly over the copied one. Later calls reuse that
 * folder, which is deleted when the test process exits. DotnetHost picks the executable both for
 * the build and for the child.
 */
using System.Diagnostics;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

/// <summary>
/// Starts the benchmark program in one of its hidden child modes. It runs from a private copy of its build
/// output in which the engine is the very assembly these tests load, so a stale bench build cannot hide a
/// fault of the engine under test. A missing bench build is built once.
/// </summary>
static class CoreBenchProcess
{
    /// <summary>
    /// Tests running in parallel wait for a single Prepare. If it throws, the Lazy keeps the
    /// exception and throws it again on later use, so a failed build is not retried within the run.
    /// </summary>
    static readonly Lazy<string> Folder = new(Prepare, LazyThreadSafetyMode.ExecutionAndPublication);

    public static Process Start(IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        Start(environment, asNobody: false, args);

    /// <summary>Root reads every file whatever its mode: a child that must meet a permission is run as nobody.</summary>
    public static bool RunsAsRoot => Environment.UserName == "root";

    /// <summary>
    /// The caller owns the returned process, with its three standard streams redirected, and should
    /// read what it prints: a child blocks once an output pipe is full. Entries in environment are
    /// set on top of the inherited variables.
    /// </summary>
    public static Process Start(IReadOnlyDictionary<string, string>? environment, bool asNobody, params string[] args)
    {
        var info = new ProcessStartInfo(asNobody ? "setpriv" : DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Order matters here: setpriv takes its own options first, then the program to run, so the
        // dotnet host becomes an argument and the dll and its arguments follow it. Changing to
        // another user id needs root, which is what RunsAsRoot lets a caller check.
        if (asNobody)
            foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", DotnetHost() }) info.ArgumentList.Add(a);
        info.ArgumentList.Add(Path.Combine(Folder.Value, "Velmora.Bench.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment != null) foreach (var (k, v) in environment) info.Environment[k] = v;
        return Process.Start(info) ?? throw new InvalidOperationException("the bench could not be started");
    }

    /// <summary>
    /// Prefers the host named by the SDK's variable if that file exists, then the current process
    /// if it is dotnet itself, and last the bare name, left to the search path.
    /// </summary>
    static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    static string Prepare()
    {
        // The test folder's last two levels name the build: in bin/Release/net, Release is the
        // configuration and net the framework. Output uses both to find the matching bench folder.
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string configuration = testDir.Parent?.Name ?? "Debug";
        string framework = testDir.Name;
        var root = testDir;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Velmora.slnx"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);

        string Output(string config) => Path.Combine(root.FullName, "bench", "Velmora.Bench", "bin", config, framework);
        string? found = null;
        // The tests' own configuration is tried first and the other one second, so a Debug run
        // accepts a Release bench before it builds anything.
        foreach (var config in new[] { configuration, configuration == "Release" ? "Debug" : "Release" })
            if (File.Exists(Path.Combine(Output(config), "Velmora.Bench.dll"))) { found = Output(config); break; }
        if (found == null)
        {
            Build(Path.Combine(root.FullName, "bench", "Velmora.Bench", "Velmora.Bench.csproj"), configuration);
            found = Output(configuration);
        }

        // On Unix the new folder is open to its owner only, so the mode is widened to 755 below.
        var copy = Directory.CreateTempSubdirectory("velmora-bench-").FullName;
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(copy, (UnixFileMode)0b111_101_101);   // a child run as nobody reads it too
        foreach (var file in Directory.GetFiles(found, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(found, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // Has to come after the copy loop, which would otherwise have put the bench's own engine
        // there.
        File.Copy(typeof(World).Assembly.Location, Path.Combine(copy, "Velmora.Engine.dll"), overwrite: true);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(copy, true); } catch (IOException) { } };
        return copy;
    }

    static void Build(string project, string configuration)
    {
        var info = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "build", project, "-c", configuration, "-nologo", "-v", "q" }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both streams are read while the build runs; waiting first could hang for good once
        // either pipe filled up.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // The limit is five minutes, and the kill takes the build's child processes with it.
        if (!p.WaitForExit(300_000)) { p.Kill(true); throw new TimeoutException("building the bench took too long"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"building the bench failed:\n{output.Result}\n{errors.Result}");
    }
}
