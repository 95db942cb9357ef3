using Dentwork.Core;

namespace Dentwork.Game.Match;

/// <summary>The match set-up: spawns the AI cars, runs the countdown and keeps the AI drivers targeted. Outline only.</summary>
public class GameStart : Component
{
}
