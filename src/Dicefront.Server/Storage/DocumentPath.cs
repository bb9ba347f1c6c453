namespace Dicefront.Server.Storage;

/// <summary>
/// A slash-separated path of the document store: collection / document / subcollection / document ...
/// An odd number of segments names a collection, an even number a document. Segments are short ids of
/// letters, digits, '_' and '-', so a path can never step outside its collection or carry SQL or JSON.
/// </summary>
public sealed class DocumentPath
{
    public const int MaxSegments = 8;
    public const int MaxSegmentLength = 64;

    private DocumentPath(string[] segments) => Segments = segments;

    public IReadOnlyList<string> Segments { get; }

    public bool IsDocument => Segments.Count % 2 == 0;

    public bool IsCollection => !IsDocument;

    /// <summary>For a document: the path of its collection; for a collection: the collection itself.</summary>
    public string Collection => IsDocument ? string.Join('/', Segments.Take(Segments.Count - 1)) : ToString();

    /// <summary>The document id (last segment); empty for a collection.</summary>
    public string Id => IsDocument ? Segments[^1] : "";

    public string Segment(int index) => index < Segments.Count ? Segments[index] : "";

    public override string ToString() => string.Join('/', Segments);

    public static bool IsValidId(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxSegmentLength) return false;
        foreach (var c in id)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        }
        return true;
    }

    public static DocumentPath? TryParse(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > MaxSegments * (MaxSegmentLength + 1)) return null;
        var parts = path.Trim('/').Split('/');
        if (parts.Length > MaxSegments) return null;
        foreach (var p in parts)
        {
            if (!IsValidId(p)) return null;
        }
        return new DocumentPath(parts);
    }

    public static DocumentPath Document(string collection, string id)
        => TryParse(collection + "/" + id) is { IsDocument: true } p ? p : throw new ArgumentException("not a document path: " + collection + "/" + id);

    /// <summary>A field name usable in queries: the same alphabet as ids, without '-'.</summary>
    public static bool IsValidField(string? field)
    {
        if (string.IsNullOrEmpty(field) || field.Length > MaxSegmentLength) return false;
        foreach (var c in field)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
        }
        return true;
    }
}
