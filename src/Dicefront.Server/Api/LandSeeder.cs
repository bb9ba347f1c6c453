using System.Text.Json.Nodes;
using Dicefront.Server.Storage;

namespace Dicefront.Server.Api;

/// <summary>
/// Creates the global map's 25 lands ("land_a1" to "land_e5") that are missing, with the fields a new land
/// starts with. Existing lands, their bonus set by the operator and their invaders, are left alone.
/// </summary>
public static class LandSeeder
{
    public const int MaxInfluence = 10000;

    public static IEnumerable<string> LandIds()
    {
        foreach (var region in "abcde")
        {
            for (var n = 1; n <= 5; n++) yield return $"land_{region}{n}";
        }
    }

    public static async Task<int> SeedAsync(IDocumentStore store, CancellationToken ct = default)
    {
        var created = 0;
        foreach (var id in LandIds())
        {
            var fields = new JsonObject
            {
                ["land_dt_protection"] = 0,
                ["land_max_influence"] = MaxInfluence,
                ["land_name"] = id,
                ["land_owner_influence"] = 0,
                ["land_owner_id"] = "",
                ["land_shield"] = false,
            };
            if (await store.AddAsync(new DocumentWrite("lands", id, fields.ToJsonString(), "", ReadPermission.Public, WritePermission.None), ct).ConfigureAwait(false))
                created++;
        }
        return created;
    }
}
