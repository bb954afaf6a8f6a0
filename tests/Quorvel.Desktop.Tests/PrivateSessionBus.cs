/*
 * Runs a private dbus-daemon for a test and gives out the address clients connect to. Start
 * launches the process, waits for the address it prints and hands process and folder to the new
 * instance, which owns both until Dispose ends them.
 */
using System.Diagnostics;

namespace Quorvel.Desktop.Tests;

/// <summary>A D-Bus daemon of the test's own on a socket in a temporary folder, so no desktop session is needed.</summary>
internal sealed class PrivateSessionBus : IDisposable
{
    private readonly Process daemon;
    private readonly TempFolder folder;

    private PrivateSessionBus(Process daemon, TempFolder folder, string address)
    {
        this.daemon = daemon;
        this.folder = folder;
        Address = address;
    }

    public string Address { get; }

    /// <summary>Starts one; skips (outside CI) where dbus-daemon is not installed.</summary>
    public static PrivateSessionBus Start()
    {
        var program = new[] { "/usr/bin/dbus-daemon", "/bin/dbus-daemon" }.FirstOrDefault(File.Exists);
        if (program is null)
        {
            // A missing daemon fails the test on CI, so the notification test cannot drop out
            // there unnoticed.
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                Assert.Fail("CI must have dbus-daemon for the notification test (apt-get install dbus-daemon).");
            Skip.If(true, "dbus-daemon is not installed: the desktop notification test needs it (apt-get install dbus-daemon).");
        }
        var folder = new TempFolder();
        var psi = new ProcessStartInfo(program!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With --nofork the started process stays the daemon itself, so Dispose kills the right
        // one; --print-address=1 sends the address to standard output, read below.
        foreach (var a in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1", "--address=unix:path=" + folder.File("bus") }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var address = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(address))
        {
            // Killed first because ReadToEnd returns once standard error closes, which a living
            // daemon would hold open.
            p.Kill();
            Assert.Fail("dbus-daemon printed no address: " + p.StandardError.ReadToEnd());
        }
        return new PrivateSessionBus(p, folder, address!.Trim());
    }

    public void Dispose()
    {
        // The daemon goes before the folder that holds its socket, and an
        // InvalidOperationException must not keep the two disposals below from running.
        try { if (!daemon.HasExited) daemon.Kill(); daemon.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        daemon.Dispose();
        folder.Dispose();
    }
}
