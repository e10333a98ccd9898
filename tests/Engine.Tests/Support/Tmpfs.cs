using System.Diagnostics;

namespace Engine.Tests;

/// <summary>
/// A small tmpfs mounted on a fresh folder, to make a full or read-only disk real. Only where
/// the machine lets the tests mount (root in a container that allows it).
/// </summary>
public sealed class Tmpfs : IDisposable
{
    private static readonly Lazy<bool> s_available = new(Probe);
    public string Dir { get; }

    private Tmpfs(string dir) => Dir = dir;

    public static bool Available => s_available.Value;

    public static Tmpfs Mount(int kilobytes)
    {
        var dir = Directory.CreateTempSubdirectory("tmpfs-").FullName;
        if (!Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", dir)) throw new InvalidOperationException("mount failed");
        return new Tmpfs(dir);
    }

    public void RemountReadOnly()
    {
        if (!Run("mount", "-o", "remount,ro", Dir)) throw new InvalidOperationException("remount failed");
    }

    public void Dispose()
    {
        Run("umount", "-l", Dir);
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            using var t = Mount(64);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { return false; }
    }

    private static bool Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}

/// <summary>A test that needs <see cref="Tmpfs"/>; skipped where mounting is not allowed.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (!Tmpfs.Available) Skip = "this machine does not allow mounting a tmpfs";
    }
}
