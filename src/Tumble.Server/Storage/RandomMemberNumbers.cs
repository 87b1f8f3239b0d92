/*
 * Draws from 1 to int.MaxValue - 1; RegisterAsync draws again on a clash.
 */
using System.Security.Cryptography;

namespace Tumble.Server.Storage;

public sealed class RandomMemberNumbers : IMemberNumbers
{
    public int Next() => RandomNumberGenerator.GetInt32(1, int.MaxValue);
}
