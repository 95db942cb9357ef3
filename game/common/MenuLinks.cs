using Dentwork.Core;
using Dentwork.IO;

namespace Dentwork.Game.Common;

/// <summary>
/// The outside addresses the menus open, from the data file "links" (a setting, not code). Only http and
/// https addresses are ever opened; anything else is refused with a log line when pressed.
/// </summary>
public sealed class MenuLinks
{
    public const string ResourceName = "menu links";

    public string moreGames = "";
    public string socialPage = "";
    public string privacyPolicy = "";
    public string ratePage = "";

    public static MenuLinks Current =>
        Resources.TryLoad<MenuLinks>(ResourceName, out var links) ? links : Load();

    /// <summary>Reads the data file; a missing or unreadable one leaves every link empty (and so refused).</summary>
    public static MenuLinks Load()
    {
        string text;
        try
        {
            text = Resources.LoadText("links.json");
        }
        catch (ResourceMissingException)
        {
            Log.Warning("menus: no links data file; the outside links stay closed");
            return new MenuLinks();
        }
        return Json.TryRead<MenuLinks>(text, "the menu links", out var links) ? links : new MenuLinks();
    }
}
