namespace Dentwork.Game.Match;

/// <summary>Where a derby round stands. It only moves forward, once a match.</summary>
public enum MatchPhase
{
    /// <summary>The arena is built and the field being placed.</summary>
    SetUp,

    /// <summary>Every car placed with its motor off; the count runs.</summary>
    Countdown,

    /// <summary>The motors are on.</summary>
    Fight,

    /// <summary>The round is decided for the player: the result card owns the picture.</summary>
    Result,
}
