using Tumble.Server.Storage;

namespace Tumble.Server.Http;

/// <summary>A request that cannot be taken, with the status and a short reason for the reply.</summary>
public sealed class RefusedException(int status, string reason) : Exception(reason)
{
    public int Status => status;
}
