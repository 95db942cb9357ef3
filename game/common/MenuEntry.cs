namespace Dentwork.Game.Common;

/// <summary>How the next main menu opens: a derby's LEVELS asks for the arena menu, once.</summary>
public sealed class MenuEntry
{
    public bool OpenArenas { get; set; }
}
