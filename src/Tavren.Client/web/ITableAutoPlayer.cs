namespace TavrenWeb.Net
{
    /// <summary>A player that plays a web table by itself through its controls; the headless
    /// autoplay reads its tally.</summary>
    public interface ITableAutoPlayer
    {
        int GamesPlayed { get; }
        int GamesWon { get; }
        int GamesLost { get; }

        /// <summary>The balance label when the current game began.</summary>
        string? BalanceAtDeal { get; }

        /// <summary>The table's balance label, as shown.</summary>
        string? Balance { get; }

        /// <summary>False stops it pressing controls.</summary>
        bool Enabled { get; set; }
    }
}
