using System.Numerics;
using Dentwork.Core;
using Dentwork.IO;

namespace Dentwork.Game.Economy;

/// <summary>
/// The career's corner of the main menu: the career button, the achievements panel and the share button.
/// The menu calls <see cref="AddTo"/> with its canvas.
/// </summary>
public static class CareerMenu
{
    public static AchievementManager AddTo(Transform canvas)
    {
        var panel = AchievementsPanel.Build(canvas, pausePanel: false);
        Match.MatchWidgets.Button(canvas, "Career", "CAREER", new Vector2(0.5f, 0.6f), new Vector2(-170f, 60f), new Vector2(320f, 64f), () =>
        {
            CareerLevels.Click();
            Prefs.SetString("Mode", "Career");
            Scenes.Load(CareerLevels.LevelSelectionName);
        }).SceneObject.GetComponent<UI.RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        Match.MatchWidgets.Button(canvas, "Achievements", "ACHIEVEMENTS", new Vector2(0.5f, 0.6f), new Vector2(170f, 60f), new Vector2(320f, 64f), () =>
        {
            CareerLevels.Click();
            panel.Transform.Parent!.Parent!.SceneObject.SetActive(true);
        }).SceneObject.GetComponent<UI.RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        ShareGame.BuildButton(canvas, new Vector2(1f, 1f), new Vector2(-250f, -90f));
        // the panel draws over the buttons
        panel.Transform.Parent!.Parent!.SetAsLastSibling();
        return panel;
    }
}
