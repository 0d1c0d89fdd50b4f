using Molvane.Net.Message;

namespace Tavren.Net.Message.Poker13;

/// <summary>Login of a robot player.</summary>
public sealed class ReqRobotLogin : NetMessage
{
    public string robotid = "";

    public ReqRobotLogin() : base(MyMessageType.RobotLogin)
    {
    }
}
