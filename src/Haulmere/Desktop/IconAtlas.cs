using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Haulmere.Desktop;

/// <summary>The icon textures, made once at start from <see cref="IconShapes"/>. Needs an open window.</summary>
public sealed unsafe class IconAtlas : IDisposable
{
    readonly Dictionary<string, Texture2D> textures = new(StringComparer.Ordinal);
    bool disposed;

    public int Size { get; }
    public IReadOnlyCollection<string> Names => textures.Keys;

    IconAtlas(int size) { Size = size; }

    /// <summary>Every icon at <paramref name="size"/> pixels (128 reads well from 24 to 160 px on screen).</summary>
    public static IconAtlas Create(int size = 128)
    {
        var atlas = CreateEmpty(size);
        atlas.Upload(Render(size));
        return atlas;
    }

    /// <summary>An atlas without icons yet (start-up: the pictures are painted off the window thread, see <see cref="Render"/>).</summary>
    public static IconAtlas CreateEmpty(int size = 128)
    {
        if (!IsWindowReady()) throw new InvalidOperationException("IconAtlas needs an open window (the GL context).");
        return new IconAtlas(size);
    }

    /// <summary>Paints every icon's pixels (rgba); pure, so it may run on any thread.</summary>
    public static Dictionary<string, byte[]> Render(int size = 128) =>
        IconShapes.All.Keys.ToDictionary(name => name, name => IconShapes.Render(name, size), StringComparer.Ordinal);

    /// <summary>Makes textures of painted icons (window thread); icons asked for before this are simply missing.</summary>
    public void Upload(IReadOnlyDictionary<string, byte[]> pixels)
    {
        foreach (var (name, rgba) in pixels)
            if (!textures.ContainsKey(name)) textures[name] = Upload(rgba, Size);
    }

    static Texture2D Upload(byte[] rgba, int size)
    {
        var image = GenImageColor(size, size, Color.Blank);
        new ReadOnlySpan<byte>(rgba).CopyTo(new Span<byte>(image.Data, size * size * 4));
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        GenTextureMipmaps(ref texture);   // icons are often drawn at a third of their size
        SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    public bool TryGet(string name, out Texture2D texture) => textures.TryGetValue(name ?? "", out texture);

    /// <summary>As above for a part of a longer name (a sprite's "icon:NAME"), without cutting it out.</summary>
    public bool TryGet(ReadOnlySpan<char> name, out Texture2D texture) => textures.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out texture);

    public Texture2D Get(string name) => TryGet(name, out var t) ? t
        : throw new KeyNotFoundException($"No icon named \"{name}\"; known: {string.Join(", ", textures.Keys)}");

    /// <summary>Draws an icon scaled into a rectangle, rotated about its centre (degrees, clockwise).</summary>
    public void Draw(string name, Rectangle dest, Color tint, float rotationDegrees = 0)
    {
        var t = Get(name);
        var centre = new Vector2(dest.Width / 2, dest.Height / 2);
        DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height),
            new Rectangle(dest.X + centre.X, dest.Y + centre.Y, dest.Width, dest.Height), centre, rotationDegrees, tint);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var t in textures.Values) UnloadTexture(t);
        textures.Clear();
    }
}
