namespace Morvane.Tools.AccountService.Storage;

/// <summary>One account: the name it is found by (normalised), the name as registered, and the password only as a salted hash.</summary>
public sealed record AccountRecord(string NameKey, string DisplayName, string PasswordHash, long CreatedAtUnixMs);
