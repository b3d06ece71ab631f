using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Moonshell.Pack;

/// <summary>
/// Compiles the content's .proto files into descriptor sets with protoc from the
/// Google.Protobuf.Tools package: each "X.proto" gives "X.pb.bytes" beside it (with its imports),
/// which the game scripts hand to pb.load. protoc is found through MOONSHELL_PROTOC, else in the
/// package folder that restore used for this tool, else in the NuGet packages folder.
/// </summary>
public static class ProtoCompiler
{
    public const string Suffix = ".pb.bytes";

    /// <summary>Descriptor sets made in a temporary folder, deleted on dispose.</summary>
    public sealed class Output : IDisposable
    {
        internal Output(string dir) => Dir = dir;

        public string Dir { get; }

        /// <summary>Each file with its path relative to the content folder.</summary>
        public List<(string FullPath, string RelativePath)> Files { get; } = new();

        public void Dispose()
        {
            try { if (Directory.Exists(Dir)) Directory.Delete(Dir, true); }
            catch (IOException) { }
        }
    }

    /// <summary>Compiles every .proto below <paramref name="contentRoot"/> into a temporary folder.</summary>
    public static Output CompileContent(string contentRoot, Action<string>? log = null)
    {
        var result = new Output(Path.Combine(Path.GetTempPath(), "moonshell-proto-" + Guid.NewGuid().ToString("N")));
        var made = result.Files;
        var outDir = result.Dir;
        var protos = Directory.EnumerateFiles(contentRoot, "*.proto", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden | FileAttributes.ReparsePoint })
            .Select(p => Path.GetRelativePath(contentRoot, p).Replace('\\', '/'))
            .Where(rel => !rel.Split('/').Any(s => s.StartsWith('.')))
            .OrderBy(rel => rel, StringComparer.Ordinal)
            .ToList();
        if (protos.Count == 0) return result;
        try
        {
            var protoc = FindProtoc();
            foreach (var rel in protos)
            {
                var outRel = rel[..^".proto".Length] + Suffix;
                var outFull = Path.Combine(outDir, outRel);
                Directory.CreateDirectory(Path.GetDirectoryName(outFull)!);
                Compile(protoc, contentRoot, rel, outFull);
                log?.Invoke($"proto {rel} -> {outRel}");
                made.Add((outFull, outRel));
            }
        }
        catch
        {
            result.Dispose();
            throw;
        }
        return result;
    }

    /// <summary>Runs protoc on one file (a path relative to <paramref name="root"/>), writing its descriptor set with imports.</summary>
    public static void Compile(string protoc, string root, string relativeProto, string descriptorOut)
    {
        var psi = new ProcessStartInfo(protoc)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("--proto_path=" + Path.GetFullPath(root));
        // The well-known types (google/protobuf/*.proto) ship beside protoc in the package.
        var include = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(protoc)!, ".."));
        if (Directory.Exists(Path.Combine(include, "google", "protobuf"))) psi.ArgumentList.Add("--proto_path=" + include);
        psi.ArgumentList.Add("--include_imports");
        psi.ArgumentList.Add("--descriptor_set_out=" + Path.GetFullPath(descriptorOut));
        psi.ArgumentList.Add(relativeProto);
        using var p = Process.Start(psi) ?? throw new PackException($"protoc '{protoc}' did not start");
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            try { p.Kill(); } catch (InvalidOperationException) { }
            throw new PackException($"protoc did not finish compiling '{relativeProto}' within two minutes");
        }
        if (p.ExitCode != 0)
            throw new PackException($"protoc failed on '{relativeProto}' (exit {p.ExitCode}): {(stderr.Result + stdout.Result).Trim()}");
    }

    /// <summary>The protoc executable for this machine.</summary>
    public static string FindProtoc()
    {
        var env = Environment.GetEnvironmentVariable("MOONSHELL_PROTOC");
        if (!string.IsNullOrEmpty(env))
        {
            if (!File.Exists(env)) throw new PackException($"MOONSHELL_PROTOC names '{env}', which does not exist");
            return env;
        }
        var exe = Path.Combine("tools", PlatformFolder(), OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
        var candidates = new List<string>();
        var meta = typeof(ProtoCompiler).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().ToList();
        var pkgDir = meta.FirstOrDefault(a => a.Key == "Moonshell.ProtocPackage")?.Value;
        var version = meta.FirstOrDefault(a => a.Key == "Moonshell.ProtocVersion")?.Value;
        if (!string.IsNullOrEmpty(pkgDir)) candidates.Add(Path.Combine(pkgDir, exe));
        if (!string.IsNullOrEmpty(version))
        {
            var packages = Environment.GetEnvironmentVariable("NUGET_PACKAGES");
            if (string.IsNullOrEmpty(packages)) packages = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
            candidates.Add(Path.Combine(packages, "google.protobuf.tools", version, exe));
        }
        foreach (var c in candidates)
            if (File.Exists(c))
            {
                EnsureExecutable(c);
                return c;
            }
        throw new PackException("protoc was not found (restore tools/Pack to fetch Google.Protobuf.Tools, or set MOONSHELL_PROTOC); looked in: " + string.Join(", ", candidates));
    }

    private static string PlatformFolder()
    {
        var arch = RuntimeInformation.OSArchitecture;
        if (OperatingSystem.IsWindows()) return arch == Architecture.X86 ? "windows_x86" : "windows_x64";
        if (OperatingSystem.IsMacOS()) return "macosx_x64";
        return arch switch
        {
            Architecture.Arm64 => "linux_aarch64",
            Architecture.X86 => "linux_x86",
            _ => "linux_x64",
        };
    }

    /// <summary>Package extraction does not always keep the execute bit.</summary>
    private static void EnsureExecutable(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & UnixFileMode.UserExecute) != 0) return;
        try { File.SetUnixFileMode(path, mode | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute); }
        catch (UnauthorizedAccessException e) { throw new PackException($"protoc at '{path}' is not executable and cannot be made so: {e.Message}"); }
    }
}
