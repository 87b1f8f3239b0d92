using System.Collections.Concurrent;
using System.Reflection;

namespace Tumble.Platform;

/// <summary>
/// The way to native services. Classes are registered by name (on the desktop: stand-ins written
/// for it); messages from the native side are addressed to a live object by name, queued from any
/// thread and delivered on the main thread between frames.
/// </summary>
public sealed class NativeBridge
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Func<NativeBridge, INativeObject>> _classes = new();
    private readonly ConcurrentQueue<(string obj, string method, string arg)> _inbox = new();

    internal NativeBridge(Engine engine) => _engine = engine;

    public void RegisterClass(string className, Func<NativeBridge, INativeObject> factory) => _classes[className] = factory;

    /// <summary>Makes an instance of a named class, or none when no such class exists here.</summary>
    public INativeObject? Create(string className) =>
        _classes.TryGetValue(className, out var f) ? f(this) : null;

    /// <summary>Queues a message for the live object of that name; safe from any thread.</summary>
    public void SendMessage(string objectName, string method, string argument = "") =>
        _inbox.Enqueue((objectName, method, argument));

    public int QueuedCount => _inbox.Count;

    /// <summary>Delivers what arrived: each message to every behaviour of the named object that has
    /// a method of that name taking one text (or nothing). Messages to no live object are dropped.</summary>
    internal void DeliverQueued()
    {
        int n = _inbox.Count;
        for (int i = 0; i < n && _inbox.TryDequeue(out var m); i++)
        {
            var go = _engine.Scenes.Find(m.obj, includeInactive: false);
            if (go == null) continue;
            foreach (var c in go.Components.ToArray())
            {
                if (c is not Behaviour b || !b.IsActiveAndEnabled) continue;
                var t = c.GetType();
                var withArg = t.GetMethod(m.method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, new[] { typeof(string) }, null);
                try
                {
                    if (withArg != null) { withArg.Invoke(c, new object[] { m.arg }); continue; }
                    var noArg = t.GetMethod(m.method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
                    noArg?.Invoke(c, null);
                }
                catch (TargetInvocationException e) when (e.InnerException != null)
                {
                    _engine.ReportException(e.InnerException, b);
                }
            }
        }
    }
}
