using System;
using System.Diagnostics;
using System.IO;

namespace Whirlblade.EndToEnd.Tests;

/// <summary>
/// A real file system of a few kilobytes (a tmpfs mounted on a scratch folder), filled up to leave
/// as little room as a test asks for; unmounted and removed afterwards. Mounting needs Linux and
/// root; <see cref="SkipReason"/> says why it can't be had.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private static readonly Lazy<string?> Unavailable = new(Probe);

    public SmallDisk(int kibibytes)
    {
        Root = Path.Combine(Path.GetTempPath(), "whirlblade-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        var problem = Mount(Root, kibibytes);
        if (problem is not null)
        {
            Directory.Delete(Root);
            throw new InvalidOperationException("can't mount a small disk: " + problem);
        }
    }

    /// <summary>Null when a small disk can be mounted here, else why not.</summary>
    public static string? SkipReason => Unavailable.Value;

    public string Root { get; }

    /// <summary>Fills the disk with a file of zeros until only <paramref name="freeBytes"/> are left (in whole pages).</summary>
    public void LeaveFree(int freeBytes)
    {
        var filler = Path.Combine(Root, "filler");
        using var stream = new FileStream(filler, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[1024];
        try
        {
            while (true)
            {
                stream.Write(block);
            }
        }
        catch (IOException)
        {
            // Full.
        }

        stream.SetLength(Math.Max(0, stream.Length - freeBytes));
    }

    public void Dispose()
    {
        Run("umount", Root);
        if (Directory.Exists(Root) && Run("mountpoint", "-q", Root) != 0)
        {
            Directory.Delete(Root, recursive: true);
        }
    }

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a small disk is a Linux tmpfs; this is not Linux";
        }

        var probe = Path.Combine(Path.GetTempPath(), "whirlblade-disk-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            var problem = Mount(probe, 64);
            if (problem is null)
            {
                Run("umount", probe);
                return null;
            }

            return "can't mount a tmpfs here (it needs root and a system that allows mounts): " + problem;
        }
        finally
        {
            if (Run("mountpoint", "-q", probe) != 0)
            {
                Directory.Delete(probe, recursive: true);
            }
        }
    }

    private static string? Mount(string path, int kibibytes)
    {
        try
        {
            using var mount = Process.Start(new ProcessStartInfo("mount", ["-t", "tmpfs", "-o", $"size={kibibytes}k", "tmpfs", path])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            var error = mount.StandardError.ReadToEnd();
            mount.WaitForExit();
            return mount.ExitCode == 0 ? null : $"mount exited with {mount.ExitCode}: {error.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return e.Message;
        }
    }

    private static int Run(string command, params string[] arguments)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(command, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
