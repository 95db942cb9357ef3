namespace Dentwork.Game.Common;

/// <summary>
/// Names under which one part of the game registers a template that another builds in, so that neither
/// needs the other's code (the pause panel holds the settings page the main menu registers).
/// </summary>
public static class Templates
{
    public const string Settings = "settings panel";
}
