/*
 * Starts a child process that writes numbered payloads to a preferences folder, kills it after a
 * random delay, and opens the folder afresh to see which step survived. The test starts one thread
 * per worker; each calls RunWorker on its own folder, which repeats KillOnce and compares the step
 * on disk with the last one the child reported. Problems go into one shared queue, and the test
 * asserts on it once the threads have joined.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Tumble.Prefs.CrashChild;
using Xunit.Abstractions;

namespace Tumble.Platform.Tests.Storage;

/// <summary>
/// Kills a process that writes to the preferences store, at random instants, many times over,
/// and checks that the file always reads as the content just before or just after a write.
/// </summary>
public sealed class PreferencesCrashTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Split evenly as 1000 / 8 = 125 kills per worker; a total that 8 does not divide would lose
    /// the remainder.
    /// </summary>
    private const int Kills = 1000;
    private const int Workers = 8; // each works in its own folder; spawning a process is the cost
    private const double MaxDelayMs = 20;
    /// <summary>
    /// .NET on Unix reports a process ended by a signal as 128 plus the signal number, and SIGKILL
    /// is 9, so 137 shows that the kill hit a running child.
    /// </summary>
    private const int SigKillExitCode = 128 + 9;

    private readonly string _root = Directory.CreateTempSubdirectory("tumble-crash-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private sealed record WorkerResult(int Steps, int FoundNew, TimeSpan Elapsed);

    [Fact]
    public void A_writer_killed_at_random_instants_always_leaves_the_old_or_the_new_content()
    {
        string child = Path.Combine(AppContext.BaseDirectory, "Tumble.Prefs.CrashChild.dll");
        Assert.True(File.Exists(child), $"the crash child is built next to the tests: {child}");

        var failures = new ConcurrentQueue<string>();
        var results = new WorkerResult[Workers];
        var total = Stopwatch.StartNew();
        var threads = Enumerable.Range(0, Workers)
            .Select(w => new Thread(() =>
            {
                try
                {
                    results[w] = RunWorker(child, Path.Combine(_root, $"worker{w}"), w, Kills / Workers, failures);
                }
                catch (Exception e)
                {
                    // An exception escaping a thread of its own would take the whole test run down.
                    failures.Enqueue($"worker {w}: {e}");
                    // The slot must not stay null, or the sums below would throw and hide the
                    // queued failure.
                    results[w] = new WorkerResult(0, 0, TimeSpan.Zero);
                }
            }))
            .ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        total.Stop();

        output.WriteLine(
            $"{Kills} kills by {Workers} workers in {total.Elapsed.TotalSeconds:F1} s " +
            $"({total.Elapsed.TotalMilliseconds * Workers / Kills:F0} ms per kill and worker); " +
            $"{results.Sum(r => r.Steps)} writes survived; {results.Sum(r => r.FoundNew)} kills found a write whose report was lost.");
        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(20)));
        // The children really wrote between the kills, most of the time.
        Assert.True(results.Sum(r => r.Steps) > Kills, "the children hardly wrote anything");
    }

    private static WorkerResult RunWorker(string child, string folder, int worker, int kills, ConcurrentQueue<string> failures)
    {
        var random = new Random(7100 + worker);
        var clock = Stopwatch.StartNew();
        int steps = 0, foundNew = 0;
        Directory.CreateDirectory(folder);
        // The folder is kept from kill to kill, so each child starts on the state the previous one
        // left. Workers stop once 20 failures are queued among them all.
        for (int kill = 0; kill < kills && failures.Count < 20; kill++)
        {
            var outcome = KillOnce(child, folder, random.NextDouble() * MaxDelayMs);
            string where = $"worker {worker}, kill {kill}";
            if (outcome.Error is not null)
            {
                failures.Enqueue($"{where}: {outcome.Error}");
                continue;
            }

            var log = new StringWriter();
            PreferencesStore store;
            try
            {
                store = new PreferencesStore(folder, log);
            }
            catch (Exception e)
            {
                failures.Enqueue($"{where}: a fresh store threw {e}");
                continue;
            }
            string payload = store.GetString("payload");
            // An empty payload means that no write has survived yet, which counts as step 0; a
            // null step stands for a torn payload.
            int? found = payload.Length == 0 ? 0 : CrashPayload.StepOf(payload);
            if (log.ToString().Length > 0)
                failures.Enqueue($"{where}: the fresh store reported {log}");
            if (Directory.GetFiles(folder, "*damaged*").Length > 0)
                failures.Enqueue($"{where}: a file was found damaged");
            // A write may be finished while its report is lost in the kill, so one step beyond the
            // last report is also right: a last report of 47 allows 47 or 48. A null step differs
            // from both and so fails here.
            if (found != outcome.LastReported && found != outcome.LastReported + 1)
                failures.Enqueue($"{where}: the file holds step {found?.ToString(CultureInfo.InvariantCulture) ?? "(torn)"}, not {outcome.LastReported} or the one after");
            if (found == outcome.LastReported + 1)
                foundNew++;
            // A child that started at step 40 and left step 48 adds 8; a torn payload adds 0.
            steps += (found ?? outcome.FirstStep) - outcome.FirstStep;
        }
        return new WorkerResult(steps, foundNew, clock.Elapsed);
    }

    private sealed record Outcome(int FirstStep, int LastReported, string? Error);

    /// <summary>Starts the writer, lets it write for the given time, and kills it with SIGKILL.</summary>
    private static Outcome KillOnce(string child, string folder, double delayMs)
    {
        // Both streams are redirected and read as they come, since a full pipe would block the
        // child. Redirection requires UseShellExecute to be off.
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(folder);

        int firstStep = -1, lastReported = -1;
        var errors = new System.Text.StringBuilder();
        using var ready = new ManualResetEventSlim();
        using var process = new Process { StartInfo = start };
        // This handler runs on another thread. The start line sets both numbers, so a child killed
        // before its next report is still compared with the step it began from.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            if (e.Data.StartsWith("start ", StringComparison.Ordinal))
            {
                Volatile.Write(ref firstStep, int.Parse(e.Data.AsSpan(6), CultureInfo.InvariantCulture));
                Volatile.Write(ref lastReported, firstStep);
            }
            else if (e.Data == "ready")
                ready.Set();
            else if (int.TryParse(e.Data, out int step))
                Volatile.Write(ref lastReported, step);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (errors)
                    errors.AppendLine(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        if (!ready.Wait(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            process.WaitForExit();
            return new Outcome(0, 0, $"the writer did not start: {errors}");
        }
        // The writer is past its start-up and its first writes; kill it somewhere in its loop.
        var waited = Stopwatch.StartNew();
        // Sleep(1) may overshoot, so it is used only while more than 2 ms remain; the rest is spun
        // away to keep the kill close to its chosen delay.
        while (waited.Elapsed.TotalMilliseconds < delayMs)
        {
            if (delayMs - waited.Elapsed.TotalMilliseconds > 2)
                Thread.Sleep(1);
            else
                Thread.SpinWait(20);
        }
        process.Kill();
        process.WaitForExit(); // also waits until its output has been read to the end

        if (process.ExitCode != SigKillExitCode)
            return new Outcome(0, 0, $"the writer ended by itself (exit code {process.ExitCode}): {errors}");
        if (errors.Length > 0)
            return new Outcome(0, 0, $"the writer reported: {errors}");
        // These numbers count only because the output was read to its end: with a report missed,
        // the file could seem two steps ahead.
        return new Outcome(Volatile.Read(ref firstStep), Volatile.Read(ref lastReported), null);
    }

    private static string DotnetHost()
    {
        // The child is a dll and needs the dotnet host to run it. The path given by the
        // environment is tried first, then this process's own if it is dotnet, and last the bare
        // name for the system to look up.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
            return self;
        return "dotnet";
    }
}
