using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dicefront.Game.GlobalMap;

/// <summary>
/// Reads document fields into record properties: a field that is missing, or holds a value of another
/// type, leaves the property at its default (0, false or no text), so a damaged document never breaks the map.
/// </summary>
internal static class Fields
{
    public static int Int(JsonObject f, string name)
    {
        if (f[name] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return 0;
        if (v.TryGetValue(out int i)) return i;
        return v.TryGetValue(out double d) && d >= int.MinValue && d <= int.MaxValue ? (int)Math.Round(d, MidpointRounding.ToEven) : 0;
    }

    public static bool Bool(JsonObject f, string name)
        => f[name] is JsonValue v && v.GetValueKind() == JsonValueKind.True;

    public static string Text(JsonObject f, string name)
        => f[name] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";
}

/// <summary>A land of the global map ("lands" / land id).</summary>
public sealed class Land
{
    public int land_dt_protection { get; set; }
    public int land_max_influence { get; set; }
    public string land_name { get; set; } = "";
    public int land_owner_influence { get; set; }
    public string land_owner_id { get; set; } = "";
    public bool land_shield { get; set; }
    public int land_bonus { get; set; }

    public static Land FromFields(JsonObject f) => new()
    {
        land_dt_protection = Fields.Int(f, nameof(land_dt_protection)),
        land_max_influence = Fields.Int(f, nameof(land_max_influence)),
        land_name = Fields.Text(f, nameof(land_name)),
        land_owner_influence = Fields.Int(f, nameof(land_owner_influence)),
        land_owner_id = Fields.Text(f, nameof(land_owner_id)),
        land_shield = Fields.Bool(f, nameof(land_shield)),
        land_bonus = Fields.Int(f, nameof(land_bonus)),
    };
}

/// <summary>A player's influence on a land ("lands" / land id / "invaders" / user id).</summary>
public sealed class LandInvader
{
    public string invader_name { get; set; } = "";
    public string invader_id { get; set; } = "";
    public int influence { get; set; }

    public static LandInvader FromFields(JsonObject f) => new()
    {
        invader_name = Fields.Text(f, nameof(invader_name)),
        invader_id = Fields.Text(f, nameof(invader_id)),
        influence = Fields.Int(f, nameof(influence)),
    };

    public JsonObject ToFields() => new()
    {
        [nameof(invader_name)] = invader_name,
        [nameof(invader_id)] = invader_id,
        [nameof(influence)] = influence,
    };
}

/// <summary>A player's record ("users" / user id).</summary>
public sealed class DBUser
{
    public string user_name { get; set; } = "";
    public string user_id { get; set; } = "";

    public JsonObject ToFields() => new() { [nameof(user_name)] = user_name, [nameof(user_id)] = user_id };
}

/// <summary>An inbox message ("users" / user id / "messages" / message id).</summary>
public sealed class InboxMessage
{
    public int message_date { get; set; }
    public string message_from { get; set; } = "";
    public string message_body { get; set; } = "";
    public bool message_new { get; set; }
    public string message_id { get; set; } = "";
    public bool itsTranslate { get; set; }
    public string firstWord { get; set; } = "";
    public string lastWord { get; set; } = "";

    public static InboxMessage FromFields(JsonObject f) => new()
    {
        message_date = Fields.Int(f, nameof(message_date)),
        message_from = Fields.Text(f, nameof(message_from)),
        message_body = Fields.Text(f, nameof(message_body)),
        message_new = Fields.Bool(f, nameof(message_new)),
        message_id = Fields.Text(f, nameof(message_id)),
        itsTranslate = Fields.Bool(f, nameof(itsTranslate)),
        firstWord = Fields.Text(f, nameof(firstWord)),
        lastWord = Fields.Text(f, nameof(lastWord)),
    };

    /// <summary>All fields; the unset texts of a new message (<c>message_from</c>, <c>message_id</c>) are left out.</summary>
    public JsonObject ToFields()
    {
        var f = new JsonObject
        {
            [nameof(message_date)] = message_date,
            [nameof(message_body)] = message_body,
            [nameof(message_new)] = message_new,
            [nameof(itsTranslate)] = itsTranslate,
            [nameof(firstWord)] = firstWord,
            [nameof(lastWord)] = lastWord,
        };
        if (message_from.Length > 0) f[nameof(message_from)] = message_from;
        if (message_id.Length > 0) f[nameof(message_id)] = message_id;
        return f;
    }
}
