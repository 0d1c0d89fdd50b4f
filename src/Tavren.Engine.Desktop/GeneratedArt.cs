using System.Globalization;
using Raylib_cs;

namespace Tavren.Engine.Desktop;

/// <summary>
/// The pictures drawn at start-up, served to the engine by path: the 52 faces under
/// "Sprites/Cards/" (rank label + suit letter) and again under "Sprites/Poker13/" by card value
/// 1..52, the card back ("Sprites/Cards/back", also "Sprites/Poker13/back" and value 0), avatars
/// "/Avatar/av_N", and the level badges "Sprites/bid_N" and the table felt "Sprites/felt", which
/// are drawn when first asked for.
/// Lookups ignore a leading slash, a ".png" ending and letter case.
/// </summary>
internal sealed class GeneratedArt : ISpriteProvider, IDisposable
{
    public const int StartupAvatars = 12;

    private readonly Dictionary<string, Sprite> m_sprites = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Texture2D> m_textures = [];
    private readonly ArtPainter m_painter;
    private readonly CardArt m_art;

    public GeneratedArt(string fontFolder)
    {
        m_painter = new ArtPainter(fontFolder);
        m_art = new CardArt(m_painter);

        var faces = new Dictionary<CardFace, TextureHandle>();
        for (int value = 1; value <= 52; value++)
        {
            CardFace face = CardNames.FromPoker13Value(value);
            var handle = new TextureHandle(Keep(m_art.Face(face)));
            faces[face] = handle;
            Add(CardNames.Poker13Path(value), handle);
        }

        for (int code = 0; code < 52; code++)
        {
            Add(CardNames.WebPath(code), faces[CardNames.FromWebCode(code)]);
        }

        var back = new TextureHandle(Keep(m_art.Back()));
        Add(CardNames.BackPath, back);
        Add(CardNames.Poker13BackPath, back);
        Add(CardNames.Poker13Path(0), back);

        for (int n = 0; n <= StartupAvatars; n++)
        {
            Add(CardNames.AvatarPrefix + n.ToString(CultureInfo.InvariantCulture), new TextureHandle(Keep(m_art.Avatar(n))));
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
