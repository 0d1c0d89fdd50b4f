namespace Tavren.LocalService.Tables;

/// <summary>Work done one item after another, away from the caller (the store's writer thread).</summary>
public interface IWorkQueue
{
    /// <summary>Queues work; false when the queue has stopped and will not run it.</summary>
    bool Post(Action work);
}
