using System.Diagnostics;

namespace RotorStrike.App.Tests;

/// <summary>
/// A real small disk: a tmpfs of its own, mounted for the test (the test runs as root, as CI does), or the one CI
/// mounted and named in ROTOR_STRIKE_TEST_TMPFS. It can be filled to the last byte and freed again.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    public const string Variable = "ROTOR_STRIKE_TEST_TMPFS";

    public string Path { get; }
    readonly bool mounted;
    string? filler;

    SmallDisk(string path, bool mounted)
    {
        Path = path;
        this.mounted = mounted;
    }

    static readonly Lazy<string?> whyNot = new(Probe);

    /// <summary>Why no small disk can be had here, or null when one can.</summary>
    public static string? WhyNot => whyNot.Value;

    public static SmallDisk Mount(int bytes)
    {
        if (WhyNot is { } why) throw new InvalidOperationException(why);
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given)
            return new SmallDisk(Directory.CreateDirectory(System.IO.Path.Combine(given, "t" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8])).FullName, false);
        var dir = Directory.CreateTempSubdirectory("rs-tmpfs-").FullName;
        var (code, output) = Command("mount", "-t", "tmpfs", "-o", "size=" + bytes, "tmpfs", dir);
        if (code != 0) throw new InvalidOperationException("mount failed: " + output);
        return new SmallDisk(dir, true);
    }

    /// <summary>Writes a file until the disk has no byte left.</summary>
    public void Fill()
    {
        filler = System.IO.Path.Combine(Path, "filler");
        using var f = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
        try
        {
            while (true) f.Write(block, 0, 1);
        }
        catch (IOException)
        {
            // To the last byte.
        }
    }

    public void Free()
    {
        if (filler != null) File.Delete(filler);
        filler = null;
    }

    public void Dispose()
    {
        if (mounted)
        {
            Command("umount", Path);
            Directory.Delete(Path);
        }
        else
        {
            Directory.Delete(Path, true);
        }
    }

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "needs Linux, for a small tmpfs to fill";
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given)
            return Directory.Exists(given) ? null : Variable + " names " + given + ", which is no folder";
        var dir = Directory.CreateTempSubdirectory("rs-tmpfs-probe-").FullName;
        try
        {
            var (code, output) = Command("mount", "-t", "tmpfs", "-o", "size=4k", "tmpfs", dir);
            if (code != 0) return "cannot mount a tmpfs here (run as root, as CI does, or set " + Variable + " to a small mounted one): " + output.Trim();
            Command("umount", dir);
            return null;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "cannot run mount: " + e.Message;
        }
        finally
        {
            Directory.Delete(dir);
        }
    }

    static (int code, string output) Command(string name, params string[] args)
    {
        var psi = new ProcessStartInfo(name) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }
}

/// <summary>A test that needs a real small disk; skipped, saying why, where none can be had.</summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        if (SmallDisk.WhyNot is { } why) Skip = why;
    }
}
