namespace Tavren.LocalService.Tables;

/// <summary>
/// One viewer's connection as a table knows it: something messages can be addressed to. What it
/// is on the wire (a Socket.IO socket, a binary connection) is the adapter's business.
/// </summary>
public interface ITableLink
{
    /// <summary>The connection's id as the clients see it (a seat's "socketId").</summary>
    string Id { get; }
}
