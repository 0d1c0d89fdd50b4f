/*
 * Carries player counts under code 8, with both arrays starting empty rather than null.
 */
using Molvane.Net.Message;

namespace Tavren.Net.Message.Gateway;

/// <summary>Player counts per stake.</summary>
public sealed class ResUpdateChannelPlayers : NetMessage
{
    public int gatewayUsers;
    public long[] betting = [];
    /// <summary>
    /// Each entry is a byte, so a count above 255 does not fit.
    /// </summary>
    public byte[] count = [];

    public ResUpdateChannelPlayers() : base(MyMessageType.UpdateChannelPlayers)
    {
    }
}
