using Dicefront.Desktop.Text;

namespace Dicefront.Desktop.Tests;

public class FontLibraryTests
{
    [Fact]
    public void OnlyALineMeasuredForTheFirstTimeCountsAsNew()
    {
        using var fonts = new FontLibrary(FontLibrary.DefaultDirectory);
        var small = fonts.Get(18, bold: false);
        var large = fonts.Get(30, bold: false);
        var before = fonts.NewLines;

        var size = fonts.Measure(small, "Collection");
        Assert.Equal(before + 1, fonts.NewLines);

        // the same line again, as every frame measures it: nothing new to render
        Assert.Equal(size, fonts.Measure(small, "Collection"));
        Assert.Equal(before + 1, fonts.NewLines);

        // the same text at another size needs glyphs of that size
        fonts.Measure(large, "Collection");
        Assert.Equal(before + 2, fonts.NewLines);
    }
}
