using Dentwork.Game.Arenas;
using Dentwork.Game.Content;
using Dentwork.IO;

namespace Dentwork.Game.Garage;

/// <summary>
/// Registers the garage's parts of the main menu as templates the menu builds in: the showroom stage
/// (under the menu's "Showroom"), the garage panel and the arena menu panel.
/// </summary>
public static class GarageBoot
{
    public static void Register()
    {
        Resources.RegisterTemplate(ShowroomStage.TemplateName, ShowroomStage.Build);
        Resources.RegisterTemplate(GarageMenu.TemplateName, () => GarageMenu.Build(ContentRegistry.Cars));
        Resources.RegisterTemplate(ArenaMenu.TemplateName, () => ArenaMenu.Build(ContentRegistry.Arenas, DifficultyTable.Load()));
    }
}
