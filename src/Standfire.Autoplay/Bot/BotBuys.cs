using Standfire.Game.Economy;

namespace Standfire.Autoplay.Bot;

/// <summary>How the bot chooses where to spend.</summary>
public enum BotBuyMode
{
    /// <summary>The nearest point it can pay for in full: the strong player.</summary>
    Best,

    /// <summary>Any point it can pay for, drawn by chance: a player who buys without a plan.</summary>
    Random,

    /// <summary>Points of one kind and no other: a player set on a single upgrade.</summary>
    Only,
}

/// <summary>The bot's way of buying; <see cref="Kind"/> counts only for <see cref="BotBuyMode.Only"/>.</summary>
public readonly record struct BotBuys(BotBuyMode Mode, DropType Kind = default)
{
    public static BotBuys Best => new(BotBuyMode.Best);

    /// <summary>Whether a point of this kind may be bought from at all.</summary>
    public bool Allows(DropType kind) => Mode != BotBuyMode.Only || kind == Kind;

    public override string ToString() => Mode switch
    {
        BotBuyMode.Only => "only:" + Kind.ToString().ToLowerInvariant(),
        _ => Mode.ToString().ToLowerInvariant(),
    };

    /// <summary>Reads "best", "random" or "only:KIND" (a kind's name, any case); null when it is none of them.</summary>
    public static BotBuys? Parse(string? text)
    {
        switch (text)
        {
            case "best":
                return Best;
            case "random":
                return new BotBuys(BotBuyMode.Random);
        }

        const string Only = "only:";
        if (text is not null && text.StartsWith(Only, StringComparison.Ordinal))
        {
            // Names only: the enum's own parser would also take numbers and comma lists.
            var name = text.AsSpan(Only.Length);
            foreach (var kind in Enum.GetValues<DropType>())
            {
                if (name.Equals(kind.ToString(), StringComparison.OrdinalIgnoreCase))
                {
                    return new BotBuys(BotBuyMode.Only, kind);
                }
            }
        }

        return null;
    }

    /// <summary>The kinds <see cref="Parse"/> takes after "only:", for messages.</summary>
    public static string KindNames => string.Join(", ", Array.ConvertAll(Enum.GetNames<DropType>(), n => n.ToLowerInvariant()));
}
