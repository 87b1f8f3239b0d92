namespace Tumble.Platform;

/// <summary>
/// Thrown by <see cref="JsonRecord"/> when a text cannot be read into a record: it is not valid
/// JSON, it is not an object, or a value does not fit its field. The record is left untouched.
/// </summary>
public sealed class JsonRecordException : Exception
{
    public JsonRecordException(string message) : base(message) { }

    public JsonRecordException(string message, Exception inner) : base(message, inner) { }
}
