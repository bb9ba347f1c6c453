using Dicefront.Engine;
using Dicefront.Game.GlobalMap;
using Dicefront.Game.Tests.Lobby;

namespace Dicefront.Game.Tests.GlobalMap;

public sealed class GlobalMapWindowTests
{
    [Fact]
    public void The_map_button_opens_the_map_with_its_25_lands_and_asks_a_signed_out_player_to_link()
    {
        var f = new LobbyFixture().Open();
        Assert.False(f.Object("BtnGlobalMap").FindChild("Coming")!.ActiveSelf);
        f.Click("BtnGlobalMap");
        f.World.Tick(0.02f);

        Assert.True(f.Manager.GlobalMapWindow!.IsOpen);
        var tiles = new List<LandInfo>();
        f.World.FindObjectsOfType(tiles);
        Assert.Equal(25, tiles.Count);
        Assert.Equal(25, tiles.Select(t => t.LandName).Distinct().Count());
        Assert.All(tiles, t => Assert.False(t.TileButton!.Interactable));
        Assert.True(f.Object("LinkAccountHint").ActiveSelf);
        Assert.False(f.Object("BtnInbox").ActiveSelf);
    }
}

public sealed class LandListsTests
{
    [Theory]
    [InlineData(3, 350f)]
    [InlineData(50, 5520f)]
    public void List_contents_grow_by_110_a_row_plus_20(int rows, float height)
        => Assert.Equal(height, ListLayout.Height(rows, MessageList.ItemHeight, MessageList.ListPadding));

    [Fact]
    public void A_message_dated_zero_is_the_start_of_1970_in_the_devices_zone()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("UTC+3", TimeSpan.FromHours(3), "UTC+3", "UTC+3");
        Assert.Equal(new DateTime(1970, 1, 1, 3, 0, 0), MessagesListItem.LocalDate(0, zone));
    }

    [Fact]
    public void A_translated_message_reads_sender_text_and_land()
    {
        var loc = Platform.LocalizationTable.Parse("key\tEnglish\tRussian\tKorean\nYouAttacked\tattacked your land\tатаковал\t공격\n");
        var m = new InboxMessage { itsTranslate = true, firstWord = "Bob", message_body = "YouAttacked", lastWord = "Snowcrown" };
        Assert.Equal("Bob attacked your land Snowcrown", MessagesListItem.Compose(m, loc));
        Assert.Equal("plain text", MessagesListItem.Compose(new InboxMessage { message_body = "plain text" }, loc));
    }
}
