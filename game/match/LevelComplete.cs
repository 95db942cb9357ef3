using Dentwork.Core;

namespace Dentwork.Game.Match;

/// <summary>The result screen: standings, place and hit rewards. Outline only.</summary>
public class LevelComplete : Component
{
}
