/*
 * Checks the systemd unit kept in the source tree in two ways: its text is compared setting by
 * setting, and a patched copy is given to systemd-analyze. Both tests find the unit through
 * UnitFile, which climbs from the test binaries to the solution's root, so they must run from a
 * build inside the tree. The second test is skipped where the tool is missing, and works in a
 * temporary directory that it deletes even on failure.
 */
using System.Diagnostics;

namespace Tumble.Server.Tests;

/// <summary>The systemd unit the package ships: hardened as the README says, and valid to systemd itself.</summary>
public sealed class ServiceUnitTests
{
    /// <summary>
    /// Only the solution file is looked for; a missing unit shows up when the caller reads the
    /// returned path.
    /// </summary>
    static string UnitFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tumble.slnx"))) return Path.Combine(dir.FullName, "deploy", "tumble-server.service");
        throw new FileNotFoundException("no Tumble.slnx above the tests");
    }

    [Fact]
    public void The_unit_runs_the_server_confined_and_restarts_it_on_failure()
    {
        // Whole trimmed lines are kept, so a setting counts only if written exactly:
        // "CapabilityBoundingSet=" matches the empty list, not one naming a capability.
        var lines = File.ReadAllLines(UnitFile()).Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
        foreach (var wanted in new[]
        {
            "DynamicUser=yes", "StateDirectory=tumble-server", "ProtectSystem=strict", "NoNewPrivileges=yes",
            "Restart=on-failure", "KillSignal=SIGTERM", "CapabilityBoundingSet=",
        })
            Assert.Contains(wanted, lines);
        // The options read from this line must stand on it: a backslash continuation would be a
        // separate entry in the list.
        var start = Assert.Single(lines, l => l.StartsWith("ExecStart=", StringComparison.Ordinal));
        Assert.Contains("--data-dir ${STATE_DIRECTORY}", start);
        // systemd must allow more than the server's own shutdown time, or it kills a stop that is going well.
        var shutdown = int.Parse(start.Split("--shutdown-seconds ")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        var timeout = int.Parse(lines.Single(l => l.StartsWith("TimeoutStopSec=", StringComparison.Ordinal))["TimeoutStopSec=".Length..], System.Globalization.CultureInfo.InvariantCulture);
        // The margin is strict: with 20 shutdown seconds, 25 fails and 26 passes.
        Assert.True(timeout > shutdown + 5, $"TimeoutStopSec={timeout} leaves too little beyond --shutdown-seconds {shutdown}");
    }

    [SkippableFact]
    public async Task Systemd_verifies_the_unit()
    {
        var analyze = new[] { "/usr/bin/systemd-analyze", "/bin/systemd-analyze" }.FirstOrDefault(File.Exists);
        Skip.If(analyze is null || OperatingSystem.IsWindows(), "systemd-analyze is not installed here");
        // The unit names the launcher where the package is installed; verify it against one that exists.
        var dir = Directory.CreateTempSubdirectory("tumble-unit-").FullName;
        try
        {
            var launcher = Path.Combine(dir, "tumble-server");
            await File.WriteAllTextAsync(launcher, "#!/bin/sh\nexit 0\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(launcher, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            var unit = Path.Combine(dir, "tumble-server.service");
            await File.WriteAllTextAsync(unit, (await File.ReadAllTextAsync(UnitFile())).Replace("/opt/tumble/tumble-server", launcher, StringComparison.Ordinal));
            var psi = new ProcessStartInfo(analyze!, ["verify", unit]) { RedirectStandardError = true, RedirectStandardOutput = true };
            using var p = Process.Start(psi)!;
            var errors = await p.StandardError.ReadToEndAsync();
            var output = await p.StandardOutput.ReadToEndAsync();
            await p.WaitForExitAsync();
            // A warning on standard error fails the test too, even when the exit code is 0.
            Assert.True(p.ExitCode == 0 && errors.Length == 0, $"systemd-analyze verify: exit {p.ExitCode}\n{errors}{output}");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
