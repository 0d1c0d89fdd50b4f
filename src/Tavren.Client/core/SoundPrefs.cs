using Tavren.Engine;

namespace Tavren.Core;

/// <summary>Whether the player turned the sounds off: a stored preference, so it holds across runs.</summary>
public static class SoundPrefs
{
    public const string KEY = "sound_muted";

    public static bool Muted
    {
        get => PlayerPrefs.GetInt(KEY, 0) != 0;
        set => PlayerPrefs.SetInt(KEY, value ? 1 : 0);
    }
}
