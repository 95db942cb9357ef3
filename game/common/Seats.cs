namespace Dentwork.Game.Common;

/// <summary>
/// The players' cars of a split-screen match: player 1's is tagged "Car" as in one-player play, the
/// others this tag, and each carries a seat that says whose it is.
/// </summary>
public static class Seats
{
    public const string OtherPlayerTag = "PlayerCar";
}

/// <summary>Marks a car a split-screen player drives (the match puts it on; the damage and props ask for it).</summary>
public interface IPlayerSeat
{
    /// <summary>The player, counted from 1.</summary>
    int Player { get; }
}
