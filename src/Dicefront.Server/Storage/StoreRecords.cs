namespace Dicefront.Server.Storage;

/// <summary>Who may read a document.</summary>
public enum ReadPermission
{
    None = 0,
    Owner = 1,
    Public = 2,
}

/// <summary>Who may write a document directly; rules may still allow checked writes by others.</summary>
public enum WritePermission
{
    None = 0,
    Owner = 1,
}

/// <summary>A stored document: its place, its fields as a JSON object text, its owner and permissions.</summary>
public sealed record StoredDocument(
    string Collection,
    string Id,
    string Json,
    string Owner,
    ReadPermission Read,
    WritePermission Write,
    long UpdatedAt)
{
    public string Path => Collection + "/" + Id;
}

/// <summary>A whole-document write.</summary>
public sealed record DocumentWrite(
    string Collection,
    string Id,
    string Json,
    string Owner,
    ReadPermission Read,
    WritePermission Write);

/// <summary>
/// A query of one collection: an optional equality filter on one field, ordered by one field, with a limit.
/// Field names are checked by <see cref="DocumentPath.IsValidField"/>; values are numbers, booleans or texts.
/// </summary>
public sealed record DocumentQuery(
    string Collection,
    string? OrderBy = null,
    bool Descending = false,
    int Limit = DocumentQuery.MaxLimit,
    string? WhereField = null,
    object? WhereEquals = null)
{
    public const int MaxLimit = 100;
}

/// <summary>A document of a collection was written or deleted.</summary>
public readonly record struct DocumentChange(string Collection, string Id);

public sealed record AccountRecord(string UserId, string Name, string PasswordHash, long CreatedAt);

/// <summary>What a token of the token table stands for.</summary>
public enum TokenKind
{
    /// <summary>Short-lived, single use: exchanged for a document-store token.</summary>
    AuthCode = 1,

    /// <summary>Bearer token for the document store.</summary>
    Documents = 2,

    /// <summary>Bearer token for the account's saved games.</summary>
    Games = 3,

    /// <summary>Long-lived device session: signs the player in again without the password.</summary>
    Session = 4,
}

public sealed record SavedGameMeta(string Name, string Description, long PlayedSeconds, long ModifiedAt, int Size);
