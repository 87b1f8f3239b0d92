namespace Tumble.Server.Storage;

/// <param name="Secret">Told to the player once, in the registration reply; only its hash is kept.</param>
public readonly record struct Registration(Refusal Refusal, int Group, int MemberNo, string Secret = "");
