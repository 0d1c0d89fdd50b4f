/*
 * Answers ReqHistoryData under the shared code 31 with a single row, so three rows take three
 * messages.
 */
using Molvane.Net.Message;

namespace Tavren.Net.Message.Gateway;

/// <summary>One history row.</summary>
public sealed class ResHistoryData : NetMessage
{
    public int status;
    public int reward;
    public string date = "";

    public ResHistoryData() : base(MyMessageType.HistoryData)
    {
    }
}
