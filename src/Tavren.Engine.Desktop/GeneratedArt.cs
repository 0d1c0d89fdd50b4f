using System.Globalization;
using Raylib_cs;

namespace Tavren.Engine.Desktop;

/// <summary>
/// The pictures the program draws itself, served to the engine by path and painted when first asked for: the 52 faces under
/// "Sprites/Cards/" (rank label + suit letter) and again under "Sprites/Poker13/" by card value
/// 1..52, the card back ("Sprites/Cards/back", also "Sprites/Poker13/back" and value 0), avatars
/// "/Avatar/av_N", the level badges "Sprites/bid_N" and the table felt "Sprites/felt".
/// Lookups ignore a leading slash, a ".png" ending and letter case.
/// </summary>
internal sealed class GeneratedArt : ISpriteProvider, IDisposable
{
    private readonly Dictionary<string, Sprite> m_sprites = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Func<TextureHandle>> m_recipes = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Texture2D> m_textures = [];
    private readonly ArtPainter m_painter;
    private readonly CardArt m_art;

    public GeneratedArt(string fontFolder)
    {
        m_painter = new ArtPainter(fontFolder);
        m_art = new CardArt(m_painter);

        // Only the recipes here: each picture is painted when first asked for (a window that
        // shows the sign-in screen paints none), and a face shared by two paths is painted once.
        var faces = new Dictionary<CardFace, TextureHandle>();
        Func<TextureHandle> Face(CardFace face) => () => faces.TryGetValue(face, out var h) ? h : faces[face] = new TextureHandle(Keep(m_art.Face(face)));
        for (int value = 1; value <= 52; value++)
        {
            m_recipes[Normalize(CardNames.Poker13Path(value))] = Face(CardNames.FromPoker13Value(value));
        }

        for (int code = 0; code < 52; code++)
        {
            m_recipes[Normalize(CardNames.WebPath(code))] = Face(CardNames.FromWebCode(code));
        }

        TextureHandle? back = null;
        TextureHandle Back() => back ??= new TextureHandle(Keep(m_art.Back()));
        foreach (string path in new[] { CardNames.BackPath, CardNames.Poker13BackPath, CardNames.Poker13Path(0) })
        {
            m_recipes[Normalize(path)] = Back;
        }
    }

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

        // Drawn on first request; only the frame thread owns the graphics context.
        if (!MainThread.IsMainThread)
        {
            return null;
        }

        if (m_recipes.TryGetValue(key, out var paint))
        {
            return Add(key, paint());
        }

        if (TryNumber(key, CardNames.BadgePrefix, out int stake))
        {
            return Add(key, new TextureHandle(Keep(m_art.Badge(stake))));
        }

        if (string.Equals(key, CardNames.FeltPath, StringComparison.OrdinalIgnoreCase))
        {
            return Add(key, new TextureHandle(Keep(m_art.Felt())));
        }

        if (TryNumber(key, CardNames.AvatarPrefix, out int avatar))
        {
            return Add(key, new TextureHandle(Keep(m_art.Avatar(avatar))));
        }

        return null;
    }

    private static bool TryNumber(string key, string prefix, out int number)
    {
        number = 0;
        return key.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)
            && int.TryParse(key.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out number);
    }

    /// <summary>Counts the pictures painted: a frame drawn before the last one may show a placeholder where it now stands.</summary>
    public int Version => m_textures.Count;

    private Texture2D Keep(Texture2D texture)
    {
        m_textures.Add(texture);
        return texture;
    }

    private Sprite Add(string path, TextureHandle handle)
    {
        var sprite = new Sprite(Normalize(path), handle.Texture.Width, handle.Texture.Height, handle);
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
        m_sprites.Clear();
        m_painter.Dispose();
    }
}
