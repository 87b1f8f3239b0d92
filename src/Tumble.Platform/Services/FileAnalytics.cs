using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tumble.Platform;

/// <summary>
/// The analytics services of the desktop: every event of the game-analytics SDK and of the web
/// tracker is appended, one JSON object a line, to a file in a folder of this machine
/// ("gameanalytics.jsonl", "webtracker.jsonl"). Nothing leaves the machine. Switched off, it drops
/// everything. A file that grows past <see cref="MaxFileBytes"/> is moved aside to "*.1" (the
/// previous one is dropped), so the folder stays small however long the game is played.
/// </summary>
public sealed class FileAnalytics : IAnalyticsServices, IGameAnalyticsSdk
{
    public const string SdkFileName = "gameanalytics.jsonl";
    public const string TrackerFileName = "webtracker.jsonl";

    private readonly IClock _clock;
    private readonly TextWriter _log;
    private bool _failureLogged;
    private readonly object _writeLock = new();
    // Lines made while the write gate is shut, in order, with their files.
    private List<(string File, string Line)>? _held;

    /// <param name="folder">Where the files go; made when the first event is written.</param>
    /// <param name="buildVersion">The build version the SDK reports, the app's version.</param>
    /// <param name="enabled">False: nothing is written.</param>
    /// <param name="log">Told once if the files cannot be written; the game plays on either way.</param>
    /// <param name="writes">Until it opens, lines are kept in memory; they are written, in order, when it opens.</param>
    public FileAnalytics(string folder, string buildVersion, IClock? clock = null, bool enabled = true, TextWriter? log = null,
        WriteGate? writes = null)
    {
        Folder = folder;
        BuildVersion = buildVersion;
        Enabled = enabled;
        _clock = clock ?? new SystemClock();
        _log = log ?? TextWriter.Null;
        if (writes is { IsOpen: false })
        {
            _held = new();
            writes.WhenOpen(() =>
            {
                lock (_writeLock)
                {
                    foreach (var (file, line) in _held)
                        Append(file, line);
                    _held = null;
                }
            });
        }
    }

    public string Folder { get; }
    public string BuildVersion { get; }
    public bool Enabled { get; set; }
    public long MaxFileBytes { get; set; } = 4 * 1024 * 1024;

    public string SdkFile => Path.Combine(Folder, SdkFileName);
    public string TrackerFile => Path.Combine(Folder, TrackerFileName);

    public IGameAnalyticsSdk GameAnalytics => this;

    public IWebAnalyticsTracker CreateWebTracker() => new Tracker(this);

    public void Initialize() => Write(SdkFile, w => { w.WriteString("event", "init"); w.WriteString("build", BuildVersion); });

    public void NewDesignEvent(string eventId, float value) => Write(SdkFile, w =>
    {
        w.WriteString("event", "design");
        w.WriteString("id", eventId);
        WriteNumber(w, "value", value);
    });

    public void NewProgressionEvent(string status, string progression01, string progression02, string progression03, int score) => Write(SdkFile, w =>
    {
        w.WriteString("event", "progression");
        w.WriteString("status", status);
        w.WriteString("progression01", progression01);
        w.WriteString("progression02", progression02);
        w.WriteString("progression03", progression03);
        w.WriteNumber("score", score);
    });

    private static void WriteNumber(Utf8JsonWriter w, string name, float value)
    {
        // JSON has no NaN or infinities; those go as text rather than breaking the line.
        if (float.IsFinite(value)) w.WriteNumber(name, value);
        else w.WriteString(name, value.ToString(CultureInfo.InvariantCulture));
    }

    private void Write(string file, Action<Utf8JsonWriter> body)
    {
        if (!Enabled) return;
        string line;
        using (var buffer = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("time", _clock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                body(w);
                w.WriteEndObject();
            }
            line = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length) + "\n";
        }
        lock (_writeLock)
        {
            if (_held != null) _held.Add((file, line));
            else Append(file, line);
        }
    }

    private void Append(string file, string line)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var info = new FileInfo(file);
            if (info.Exists && info.Length + line.Length > MaxFileBytes)
                File.Move(file, file + ".1", overwrite: true);
            File.AppendAllText(file, line, new UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (_failureLogged) return;
            _failureLogged = true;
            _log.WriteLine($"analytics: cannot write to {Folder}: {e.Message}");
        }
    }

    private sealed class Tracker : IWebAnalyticsTracker
    {
        private readonly FileAnalytics _owner;
        public Tracker(FileAnalytics owner) => _owner = owner;

        public void Configure(WebTrackerConfig c) => _owner.Write(_owner.TrackerFile, w =>
        {
            w.WriteString("hit", "config");
            w.WriteString("appVersion", c.AppVersion);
            w.WriteBoolean("anonymizeIp", c.AnonymizeIp);
            w.WriteString("appIdentifier", c.AppIdentifier);
            w.WriteString("productName", c.ProductName);
            w.WriteBoolean("advertisingIdCollection", c.AdvertisingIdCollection);
            w.WriteNumber("sessionTimeout", c.SessionTimeoutSeconds);
            w.WriteNumber("dispatchPeriod", c.DispatchPeriodSeconds);
            w.WriteNumber("sampleFrequency", c.SampleFrequencyPercent);
            w.WriteString("logLevel", c.LogLevel);
            w.WriteString("trackingCode", c.AndroidTrackingCode);
        });

        public void LogScreen(string name) => _owner.Write(_owner.TrackerFile, w =>
        {
            w.WriteString("hit", "screenview");
            w.WriteString("screen", name);
        });

        public void LogEvent(string category, string action, string label, long value) => _owner.Write(_owner.TrackerFile, w =>
        {
            w.WriteString("hit", "event");
            w.WriteString("category", category);
            w.WriteString("action", action);
            w.WriteString("label", label);
            w.WriteNumber("value", value);
        });
    }
}
