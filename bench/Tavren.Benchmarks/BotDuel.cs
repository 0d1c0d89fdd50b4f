using System.Globalization;

namespace Tavren.Benchmarks;

/// <summary>
/// <c>bot-duel --game big2|mus|poker13 [--games 2000] [--seed S]</c>: whole games played in this
/// process on the rules library alone (no sockets, no clock), one seat taken by the player under
/// test and the others by the service's default bots. It prints the share of games the autoplayer
/// (strong) wins, a random legal player's share, and the default bot's own share (the control that
/// should sit at the fair share), each with a 95 % confidence interval. A Big2 or Poker13 game is
/// one deal, won by the seat that empties its hand; a Muushig game is a match, won by the first
/// seat down to 0 points.
/// </summary>
internal static class BotDuel
{
    public const string Command = "bot-duel";

    public static int Run(string[] args)
    {
        string game = Option(args, "--game") ?? "big2";
        int games = int.Parse(Option(args, "--games") ?? "2000", CultureInfo.InvariantCulture);
        int seed = int.Parse(Option(args, "--seed") ?? "27", CultureInfo.InvariantCulture);
        Func<PlayStrength, Random, bool> play = game switch
        {
            "big2" => (s, r) => Climbing(s, r, poker13: false),
            "poker13" => (s, r) => Climbing(s, r, poker13: true),
            "mus" or "muushig" => Mus,
            _ => throw new ArgumentException("--game is big2, mus or poker13"),
        };
        int seats = game is "mus" or "muushig" ? 5 : 4;
        double fair = 1.0 / seats;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bot-duel {game}: {games} games a player, one seat against {seats - 1} default bots (fair share {fair:P1})"));
        foreach (var (label, strength) in new[] { ("autoplayer (strong)", PlayStrength.Strong), ("random legal", PlayStrength.Random), ("default bot (control)", PlayStrength.Sensible) })
        {
            var random = new Random(seed);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            int won = 0;
            for (int g = 0; g < games; g++)
                if (play(strength, random)) won++;
            var (low, high) = Wilson(won, games);
            double share = (double)won / games;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {label,-22} won {won,5} = {share:P1} (95 % CI {low:P1} to {high:P1}) = {share / fair:0.00}x fair share [{low / fair:0.00}x, {high / fair:0.00}x]  ({watch.Elapsed.TotalSeconds:0.0} s)"));
        }
        return 0;
    }

    /// <summary>One Big2 or Poker13 deal from a table's first game; true when seat 0 empties its hand first.</summary>
    private static bool Climbing(PlayStrength strength, Random random, bool poker13)
    {
        var players = new ClimbingPlayer[4];
        players[0] = new ClimbingPlayer(strength, random);
        for (int s = 1; s < 4; s++) players[s] = new ClimbingPlayer(PlayStrength.Sensible, random);
        var order = Poker13CardOrder.Instance;
        var gone = new List<int>();
        if (poker13)
        {
            var game = Poker13Game.Deal(random, lastWinner: random.Next(2) == 0 ? null : random.Next(4));
            while (!game.Over)
            {
                int seat = game.Turn;
                var hand = game.Hand(seat).Select(order.Place).ToArray();
                Big2Hand? toBeat = game.Leading ? null : Poker13Rules.Classify(game.LastPlayed);
                var table = new ClimbingTable([.. Enumerable.Range(1, 3).Select(k => game.CardsLeft((seat + k) % 4))], gone);
                var places = players[seat].Choose(hand, toBeat, game.MustPlayThreeOfClubs, table);
                if (places is null)
                {
                    if (!game.Pass(seat)) throw new InvalidOperationException("a pass was refused");
                    continue;
                }
                var values = places.Select(order.Card).ToArray();
                if (game.Play(seat, values, out _) != Poker13Rules.Accepted) throw new InvalidOperationException("a play was refused");
                gone.AddRange(places);
            }
            return game.Winner == 0;
        }
        var big2 = ClimbingGame.Deal(random, lastWinner: random.Next(2) == 0 ? null : random.Next(4));
        while (!big2.Over)
        {
            int seat = big2.Turn;
            var table = new ClimbingTable([.. Enumerable.Range(1, 3).Select(k => big2.CardsLeft((seat + k) % 4))], gone);
            var cards = players[seat].Choose(big2.Hand(seat), big2.ToBeat, big2.MustPlayThreeOfDiamonds, table);
            string? refused = cards is null ? big2.Pass(seat) : big2.Play(seat, cards);
            if (refused is not null) throw new InvalidOperationException("refused: " + refused);
            if (cards is not null) gone.AddRange(cards);
        }
        return big2.Winner == 0;
    }

    /// <summary>One Muushig match of five seats; true when seat 0 is the first down to 0 points.</summary>
    private static bool Mus(PlayStrength strength, Random random)
    {
        var players = new MusPlayer[5];
        players[0] = new MusPlayer(strength, random);
        for (int s = 1; s < 5; s++) players[s] = new MusPlayer(PlayStrength.Sensible, random);
        var match = new MusMatch([0, 1, 2, 3, 4], lastDealer: random.Next(5));
        while (!match.Over)
        {
            var deck = MusCards.Deck();
            random.Shuffle(deck);
            var deal = match.NextDeal(deck);
            for (int k = 0; k < 5; k++)
            {
                int seat = (deal.First + k) % 5;
                bool accept = players[seat].Accept(deal.Hand(seat), deal.TrumpCard, deal.InCount > MusDeal.MinPlayers, seat == deal.Dealer);
                Check(deal.Answer(seat, accept));
            }
            deal.EndAsk();
            while (deal.Replacer is { } seat) Check(deal.Replace(seat, players[seat].Replace(deal.Hand(seat), deal.TrumpSuit, deal.StockLeft), out _));
            if (deal.TrumpTaker is { } dealer) Check(deal.ExchangeTrump(dealer, players[dealer].ExchangeTrump(deal.Hand(dealer), deal.TrumpCard)));
            var gone = new List<int>();
            while (deal.Phase == MusPhase.Playing)
            {
                int seat = deal.Turn;
                int after = deal.InCount - deal.Trick.Count - 1;
                Check(deal.Play(seat, players[seat].Play(deal.Hand(seat), deal.Trick, deal.TrumpSuit, gone, after)));
                if (deal.Trick.Count == 0) gone.AddRange(deal.Tricks[^1].Cards);
            }
            match.Score();
        }
        return match.Winner == 0;
    }

    private static void Check(string? refused)
    {
        if (refused is not null) throw new InvalidOperationException("refused: " + refused);
    }

    /// <summary>The 95 % Wilson score interval of a share.</summary>
    internal static (double Low, double High) Wilson(int won, int n)
    {
        const double Z = 1.96;
        double p = (double)won / n;
        double denominator = 1 + Z * Z / n;
        double centre = (p + Z * Z / (2 * n)) / denominator;
        double half = Z * Math.Sqrt(p * (1 - p) / n + Z * Z / (4.0 * n * n)) / denominator;
        return (centre - half, centre + half);
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
