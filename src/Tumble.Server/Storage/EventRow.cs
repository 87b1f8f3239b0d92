namespace Tumble.Server.Storage;

public sealed record EventRow(long Id, string Type, DateTimeOffset Start, DateTimeOffset End, int GroupSize)
{
    /// <summary>An event runs from its start up to, but not including, its end.</summary>
    public bool RunsAt(DateTimeOffset now) => Start <= now && now < End;
}
