/*
 * Names a connection's phases; a zero-initialized value reads as Closed.
 */
namespace Molvane.Net;

public enum NetState : byte
{
    Closed = 0,
    Connecting = 1,
    Connected = 2,
}
