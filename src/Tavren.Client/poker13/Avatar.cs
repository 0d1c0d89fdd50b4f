/*
 * Swaps the sprite of one assigned picture by number or empties it; while no picture is assigned,
 * both calls do nothing.
 */
using Tavren.Engine;
using Tavren.Engine.UI;

namespace Tavren.View;

/// <summary>A player's avatar picture, "/Avatar/av_" followed by its number.</summary>
public class Avatar : Behaviour
{
    public const string PATH = "/Avatar/av_";

    public Image? picture;

    public void setAvatar(int avatar)
    {
        // Invariant formatting keeps the path independent of the user's culture: 7 gives
        // "/Avatar/av_7", without padding.
        if (picture != null) picture.Sprite = Resources.LoadSprite(PATH + avatar.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void clearAvatar()
    {
        if (picture != null) picture.Sprite = null;
    }
}
