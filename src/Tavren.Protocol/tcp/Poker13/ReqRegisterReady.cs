/*
 * Has no fields, so code 22 is the whole request; ReqGameReady uses code 2 instead.
 */
using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>Registers readiness.</summary>
public sealed class ReqRegisterReady : NetMessage
{
    public ReqRegisterReady() : base(MyMessageType.RegisterReady)
    {
    }
}
