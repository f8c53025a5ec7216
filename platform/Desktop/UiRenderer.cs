using Raylib_cs;

namespace Platform.Desktop;

/// <summary>Draws the user-interface canvases over the scene, in their draw order, in screen pixels.</summary>
internal sealed class UiRenderer : IDisposable
{
    private readonly Engine _engine;
    private readonly TextureCache _textures;
    private readonly Font _font;
    private readonly bool _ownsFont;

    public UiRenderer(Engine engine, TextureCache textures)
    {
        _engine = engine;
        _textures = textures;
        (_font, _ownsFont) = FontLoader.Load(engine.Log);
    }

    public Font Font => _font;

    public void Draw() { }

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
    }
}
