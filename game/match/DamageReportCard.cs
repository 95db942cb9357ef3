using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Damage;
using Dentwork.UI;
using Button = Dentwork.UI.Button;

namespace Dentwork.Game.Match;

/// <summary>
/// The result card's damage report: the player's car from above with each side shaded by what it lost
/// this match, and the hardest blows with who landed them. It fills when it is shown; its tab swaps it
/// with the standings.
/// </summary>
public class DamageReportCard : Component
{
    public const int Lines = 10;

    public LevelComplete? levelComplete;
    public SceneObject? standings;
    public SceneObject? report;
    public Image?[] sides = new Image?[ShowVehicleHealth.Segments];
    public Text?[] lines = new Text?[Lines];
    public Button?[] rows = new Button?[Lines];
    public Text? tabCaption;

    private readonly List<HitRecord> _shown = new();

    // filled each time it is shown: the card is built hidden, and the match is over by the time anyone looks
    protected override void OnEnable() => Fill();

    /// <summary>The tab: the standings or the damage report.</summary>
    public void Toggle()
    {
        if (report == null || standings == null)
        {
            return;
        }
        bool show = !report.ActiveSelf;
        report.SetActive(show);
        standings.SetActive(!show);
        if (tabCaption != null)
        {
            tabCaption.Value = show ? "STANDINGS" : "DAMAGE REPORT";
        }
    }

    public void Fill()
    {
        var data = Engine.Service<DamageReport>();
        for (int i = 0; i < sides.Length; i++)
        {
            if (sides[i] is { } img)
            {
                img.Color = ShowVehicleHealth.SideColor(data.SideLost[i]);
            }
        }
        var hardest = data.Hardest(Lines);
        _shown.Clear();
        _shown.AddRange(hardest);
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i] is { } t)
            {
                t.Value = i < hardest.Count ? DamageReport.Line(hardest[i], data.StartedAt) : i == 0 ? "not a scratch" : "";
            }
            if (i < rows.Length && rows[i] is { } row)
            {
                // a row with a blow on it opens the replay a little before that blow
                row.Interactable = i < hardest.Count;
            }
        }
    }

    /// <summary>A row of the hit log: the replay of this match, from a few seconds before that blow.</summary>
    public void Watch(int row)
    {
        if (row < 0 || row >= _shown.Count)
        {
            return;
        }
        var data = Engine.Service<DamageReport>();
        ReplayRequests.Current.WatchThisMatch(ReplayRequests.Before(_shown[row].Time, data.StartedAt));
    }
}
