namespace Tumble.Server.Storage;

/// <param name="Secret">Told to the player once, in the registration reply; only its hash is kept.</param>
/// <param name="Row">The member's row.</param>
public readonly record struct Registration(Refusal Refusal, int Group, int MemberNo, string Secret = "", long Row = 0);
