namespace Tumble.Platform;

/// <summary>An instance of a native service class, called by method name with text and int arguments.</summary>
public interface INativeObject
{
    void Call(string method, params object[] args);
}
