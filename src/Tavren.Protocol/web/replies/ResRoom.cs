using TavrenWeb.Model;

namespace TavrenWeb.Net;

/// <summary>The room entry reply ("room/ID"): the room as its game server describes it.</summary>
public class ResRoom : Response
{
    public Room? room;
}
