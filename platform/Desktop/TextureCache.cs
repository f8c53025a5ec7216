using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// GPU textures for the engine's <see cref="Platform.Texture"/> references, loaded from the content folder on first
/// use. A file that cannot be loaded is reported once and drawn as plain white from then on.
/// </summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Platform.Texture, Texture2D> _loaded = new(ReferenceEqualityComparer.Instance);
    private readonly Engine _engine;
    private Texture2D _white;

    public TextureCache(Engine engine) => _engine = engine;

    /// <summary>A plain white texture, what untextured shapes sample; made when first asked for.</summary>
    public Texture2D White
    {
        get
        {
            if (_white.Id != 0) return _white;
            var image = Raylib.GenImageColor(1, 1, Raylib_cs.Color.White);
            _white = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            return _white;
        }
    }

    public Texture2D Get(Platform.Texture texture)
    {
        if (_loaded.TryGetValue(texture, out var t)) return t;
        t = Load(texture);
        _loaded[texture] = t;
        return t;
    }

    private Texture2D Load(Platform.Texture texture)
    {
        byte[] bytes;
        try { bytes = _engine.Assets.ReadTextureBytes(texture.Path); }
        catch (Platform.Data.DataException ex)
        {
            _engine.Log.Warning(ex.Problem == Platform.Data.ContentFolder.FileNotFound
                ? $"Texture '{texture.Path}' not found in the content folder; drawing it white."
                : $"Texture '{texture.Path}' {ex.Problem}; drawing it white.");
            return White;
        }
        var image = Raylib.LoadImageFromMemory(".png", bytes);
        var t = Raylib.IsImageValid(image) ? Raylib.LoadTextureFromImage(image) : default;
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(t))
        {
            _engine.Log.Warning($"Texture '{texture.Path}' could not be read as an image; drawing it white.");
            return White;
        }
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in _loaded.Values)
            if (t.Id != _white.Id) Raylib.UnloadTexture(t);
        _loaded.Clear();
        if (_white.Id != 0) Raylib.UnloadTexture(_white);
        _white = default;
    }
}
