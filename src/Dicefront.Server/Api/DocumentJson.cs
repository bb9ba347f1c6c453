using System.Text.Json;
using System.Text.Json.Nodes;
using Dicefront.Server.Storage;

namespace Dicefront.Server.Api;

/// <summary>Checks and converts the documents clients send: flat objects of numbers, booleans and short texts.</summary>
public static class DocumentJson
{
    public const int MaxFields = 32;
    public const int MaxTextLength = 256;
    public const int MaxBodyBytes = 8 * 1024;

    /// <summary>The fields, or null with the reason when they are not a flat object of plain values.</summary>
    public static JsonObject? ParseFields(JsonNode? node, out string error)
    {
        error = "";
        if (node is not JsonObject obj) { error = "fields must be a JSON object"; return null; }
        if (obj.Count > MaxFields) { error = $"at most {MaxFields} fields"; return null; }
        foreach (var (name, value) in obj)
        {
            if (!DocumentPath.IsValidField(name)) { error = $"bad field name \"{Clip(name)}\""; return null; }
            if (value is not JsonValue v) { error = $"field {name} must be a number, true, false or a text"; return null; }
            switch (v.GetValueKind())
            {
                case JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False:
                    break;
                case JsonValueKind.String when v.GetValue<string>().Length <= MaxTextLength:
                    break;
                default:
                    error = $"field {name} must be a number, true, false or a text of at most {MaxTextLength} characters";
                    return null;
            }
        }
        return obj;
    }

    /// <summary>A value for an equality filter: a number, a boolean or a text.</summary>
    public static object? FilterValue(JsonNode? node) => node is JsonValue v
        ? v.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.String => v.GetValue<string>() is { Length: <= MaxTextLength } s ? s : null,
            JsonValueKind.Number => v.TryGetValue(out long l) ? l : null,
            _ => null,
        }
        : null;

    public static JsonObject ToJson(StoredDocument d) => new()
    {
        ["id"] = d.Id,
        ["fields"] = JsonNode.Parse(d.Json),
    };

    public static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
