namespace Shogi.Desktop;

/// <summary>
/// The painted textures for one size of window. Sprites are few, and stay. Text has no end of variants, so widgets stay
/// only while they show.
/// </summary>
internal sealed class TextureCache(PixelGrid grid) : IDisposable
{
    private readonly Dictionary<Texture, Lazy<SKImage>> images = [];

    public SKImage this[Texture texture] => Entry(texture).Value;

    /// <summary>Paints a sprite in the background, to have it ready when it first shows.</summary>
    public void PaintAhead(Texture texture)
    {
        var image = Entry(texture);
        Task.Run(() => image.Value);
    }

    /// <summary>Makes a frame's textures ready, and lets go of the widgets that are not among them.</summary>
    public void Prepare(HashSet<Texture> needed)
    {
        foreach (var (texture, image) in images)
        {
            if (texture.Picture is SpritePicture || needed.Contains(texture)) continue;
            images.Remove(texture);
            image.Value.Dispose();
        }

        // A new scene or window size needs dozens at once.
        Lazy<SKImage>[] missing = [.. needed.Select(Entry).Where(image => !image.IsValueCreated)];
        Parallel.For(0, missing.Length, i => _ = missing[i].Value);
    }

    public void Dispose()
    {
        foreach (var image in images.Values.Where(image => image.IsValueCreated)) image.Value.Dispose();
        images.Clear();
    }

    private Lazy<SKImage> Entry(Texture texture) =>
        images.TryGetValue(texture, out var image) ? image : images[texture] = Unpainted(texture);

    private Lazy<SKImage> Unpainted(Texture texture) => new(() => texture.Paint(grid));
}
