using Dicefront.Desktop.Art;
using Dicefront.Desktop.Audio;
using Dicefront.Desktop.Text;

namespace Dicefront.Desktop.Host;

/// <summary>
/// The generated art, the synthesized sounds and the fonts, made on worker threads from the start of the
/// process, so the work runs while the display is checked and the window and its graphics device are
/// being opened instead of after. Nothing here touches the graphics device; the textures are made from the results.
/// </summary>
public sealed class StartupAssets
{
    private readonly Task<PixelAtlas> _atlas;
    private readonly Task<IReadOnlyDictionary<string, byte[]>> _sounds;
    private readonly Task<FontLibrary> _fonts;

    private StartupAssets(string fontDirectory)
    {
        _atlas = Task.Run(ArtKit.Build);
        _sounds = Task.Run(SoundSynth.BuildAll);
        _fonts = Task.Run(() => new FontLibrary(fontDirectory));
    }

    public static StartupAssets Begin(string fontDirectory) => new(fontDirectory);

    // a failure in a worker comes out here, on the thread that waits, as it would have without the workers
    public PixelAtlas Atlas => _atlas.GetAwaiter().GetResult();
    public IReadOnlyDictionary<string, byte[]> Sounds => _sounds.GetAwaiter().GetResult();
    public FontLibrary Fonts => _fonts.GetAwaiter().GetResult();
}
