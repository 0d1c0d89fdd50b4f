namespace Tavren.LocalService.Tables;

/// <summary>
/// Where a table's messages go. The table decides what to say and to whom (everyone, everyone but
/// one link, one link); the transport's adapter encodes each message once and hands the same bytes
/// to every link named.
/// </summary>
public interface ITableOutbox<in TMessage>
{
    /// <summary>Sends <paramref name="message"/> to each of <paramref name="to"/>; the list is the table's, read it during the call only.</summary>
    void Send(TMessage message, IReadOnlyList<ITableLink> to);
}
