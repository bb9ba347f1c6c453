using Dicefront.Desktop.Storage;
using Dicefront.Game.Storage;

namespace Dicefront.Desktop.Tests.Storage;

public sealed class ProtectedPreferencesTests
{
    [Fact]
    public void Protected_values_survive_a_restart_and_an_edited_file_is_refused()
    {
        using var profile = new TempProfile();
        using (var store = new FilePreferencesStore(profile.Folder))
        {
            var prefs = new PlayerPrefsSafe(store);
            prefs.SetInt("GoldAmount", 5);
            prefs.SetInt("UserExp", 4200);
            store.SetString("vis_land_name", "Nordmark");
        }

        using (var store = new FilePreferencesStore(profile.Folder))
        {
            var prefs = new PlayerPrefsSafe(store);
            Assert.Equal(5, prefs.GetInt("GoldAmount", 9));
            Assert.Equal(4200, prefs.GetInt("UserExp"));
        }

        string text = File.ReadAllText(profile.PrefsFile);
        Assert.Contains("\"safe.GoldAmount\": \"5:", text);
        File.WriteAllText(profile.PrefsFile, text.Replace("\"safe.GoldAmount\": \"5:", "\"safe.GoldAmount\": \"5000000:", StringComparison.Ordinal));

        using (var store = new FilePreferencesStore(profile.Folder))
        {
            var prefs = new PlayerPrefsSafe(store);
            Assert.Equal(9, prefs.GetInt("GoldAmount", 9));
            Assert.False(prefs.HasKey("GoldAmount"));
            Assert.Equal(4200, prefs.GetInt("UserExp"));
            Assert.Equal("Nordmark", store.GetString("vis_land_name"));
        }
    }
}
