using System.Globalization;
using Raylib_cs;

namespace Tavren.Engine.Desktop;

/// <summary>
/// The pictures the program draws itself, served to the engine by path and painted when first drawn: the 52 faces under
/// "Sprites/Cards/" (rank label + suit letter) and again under "Sprites/Poker13/" by card value
/// 1..52, the card back ("Sprites/Cards/back", also "Sprites/Poker13/back" and value 0), avatars
/// "/Avatar/av_N", the level badges "Sprites/bid_N" and the table felt "Sprites/felt".
/// Lookups ignore a leading slash, a ".png" ending and letter case.
/// </summary>
internal sealed class GeneratedArt : ISpriteProvider, IDisposable
{
    private readonly Dictionary<string, Sprite> m_sprites = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, (int Width, int Height, Func<TextureHandle> Handle)> m_recipes = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<TextureHandle> m_handles = [];
    private readonly List<Texture2D> m_textures = [];
    private readonly ArtPainter m_painter;
    private readonly CardArt m_art;

    public GeneratedArt(string fontFolder)
    {
        m_painter = new ArtPainter(fontFolder);
        m_art = new CardArt(m_painter);

        // Only the recipes here: each picture is painted when first drawn (a window that shows
        // the sign-in screen paints none, though its lobby, built with it, holds an avatar), and a
        // face shared by two paths is painted once.
        var faces = new Dictionary<CardFace, TextureHandle>();
        Func<TextureHandle> Face(CardFace face) => () => faces.TryGetValue(face, out var h) ? h : faces[face] = Later(() => m_art.Face(face));
        for (int value = 1; value <= 52; value++)
        {
            m_recipes[Normalize(CardNames.Poker13Path(value))] = (CardArt.CardWidth, CardArt.CardHeight, Face(CardNames.FromPoker13Value(value)));
        }

        for (int code = 0; code < 52; code++)
        {
            m_recipes[Normalize(CardNames.WebPath(code))] = (CardArt.CardWidth, CardArt.CardHeight, Face(CardNames.FromWebCode(code)));
        }

        TextureHandle? back = null;
        TextureHandle Back() => back ??= Later(m_art.Back);
        foreach (string path in new[] { CardNames.BackPath, CardNames.Poker13BackPath, CardNames.Poker13Path(0) })
        {
            m_recipes[Normalize(path)] = (CardArt.CardWidth, CardArt.CardHeight, Back);
        }
    }

    /// <summary>The painter's font faces (see <see cref="ArtPainter.Faces"/>).</summary>
    internal IEnumerable<(int Size, bool Bold, int Glyphs, long Bytes)> PainterFaces => m_painter.Faces;

    /// <summary>Every path registered so far (normalized).</summary>
    public IReadOnlyCollection<string> Paths => m_sprites.Keys;

    public static string Normalize(string path)
    {
        string p = path.Trim().Replace('\\', '/').TrimStart('/');
        if (p.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            p = p[..^4];
        }

        return p;
    }

    public Sprite? GetSprite(string path)
    {
        string key = Normalize(path);
        if (m_sprites.TryGetValue(key, out Sprite? sprite))
        {
            return sprite;
        }

        // Handed out on the frame thread, which owns the graphics context the pictures are painted with.
        if (!MainThread.IsMainThread)
        {
            return null;
        }

        if (m_recipes.TryGetValue(key, out var recipe))
        {
            return Add(key, recipe.Width, recipe.Height, recipe.Handle());
        }

        if (TryNumber(key, CardNames.BadgePrefix, out int stake))
        {
            return Add(key, CardArt.BadgeSize, CardArt.BadgeSize, Later(() => m_art.Badge(stake)));
        }

        if (string.Equals(key, CardNames.FeltPath, StringComparison.OrdinalIgnoreCase))
        {
            return Add(key, CardArt.FeltWidth, CardArt.FeltHeight, Later(m_art.Felt));
        }

        if (TryNumber(key, CardNames.AvatarPrefix, out int avatar))
        {
            return Add(key, CardArt.AvatarSize, CardArt.AvatarSize, Later(() => m_art.Avatar(avatar)));
        }

        return null;
    }

    /// <summary>Paints every picture handed out so far that is not painted yet (for drawing straight into the canvas).</summary>
    public void PaintAll()
    {
        foreach (TextureHandle h in m_handles)
        {
            _ = h.Texture;
        }
    }

    private static bool TryNumber(string key, string prefix, out int number)
    {
        number = 0;
        return key.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)
            && int.TryParse(key.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }

    /// <summary>Counts the pictures painted: a frame drawn before the last one may show a placeholder where it now stands.</summary>
    public int Version => m_textures.Count;

    /// <summary>A picture painted when first drawn; it counts in <see cref="Version"/> from then on.</summary>
    private TextureHandle Later(Func<Texture2D> paint)
    {
        var handle = new TextureHandle(() =>
        {
            Texture2D texture = paint();
            m_textures.Add(texture);
            return texture;
        });
        m_handles.Add(handle);
        return handle;
    }

    private Sprite Add(string path, int width, int height, TextureHandle handle)
    {
        var sprite = new Sprite(Normalize(path), width, height, handle);
        m_sprites[Normalize(path)] = sprite;
        return sprite;
    }

    public void Dispose()
    {
        foreach (Texture2D t in m_textures)
        {
            Raylib.UnloadTexture(t);
        }

        m_textures.Clear();
        m_handles.Clear();
        m_sprites.Clear();
        m_painter.Dispose();
    }
}
