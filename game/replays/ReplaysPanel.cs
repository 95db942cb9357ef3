using System.Globalization;
using System.Numerics;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.Game.Replays;
using Dentwork.IO;
using Dentwork.UI;
using Button = Dentwork.UI.Button;
using Color = Dentwork.Graphics.Color;

namespace Dentwork.Game.Replays;

/// <summary>
/// The main menu's "Replays" panel: the kept matches, newest first, a page at a time, each with its arena,
/// when it was played, how long it lasted and the place; PLAY watches it in the window, EXPORT writes it
/// as one file to hand to someone (into the data folder's "shared", the path shown), KEEP moves it out
/// of reach of the last-20 pruning (UNKEEP lets it back), DELETE asks first. IMPORT takes the shared
/// files put in that folder; a ring level's run that beats the level's ghost becomes the ghost. Every row is buttons, so the
/// menu's navigator walks it with keys or a pad as well as the mouse.
/// </summary>
public class ReplaysPanel : Component
{
    public const int RowsPerPage = 6;

    /// <summary>Each row's four columns: arena, played, length, place.</summary>
    public Text?[,] labels = new Text?[RowsPerPage, 4];
    public Button?[] play = new Button?[RowsPerPage];
    public Button?[] export = new Button?[RowsPerPage];
    public Button?[] keep = new Button?[RowsPerPage];
    public Button?[] delete = new Button?[RowsPerPage];
    public Text? pageText;
    public Text? emptyText;
    public SceneObject? confirm;
    public Text? confirmText;
    public Text? status;

    private int _refusalsShown;

    private List<ReplayEntry> _entries = new();
    private int _page;
    private string? _toDelete;

    public IReadOnlyList<ReplayEntry> Entries => _entries;

    public int Page => _page;

    public int Pages => Math.Max(1, (_entries.Count + RowsPerPage - 1) / RowsPerPage);

    // the list is read each time the panel opens: a match played since has its replay by then
    protected override void OnEnable()
    {
        _refusalsShown = ReplayRequests.Current.Refusals;
        if (status != null)
        {
            status.Value = "";
        }
        Refresh();
    }

    protected override void Update()
    {
        // a replay that would not play says so here, not only in the log
        var requests = ReplayRequests.Current;
        if (requests.Refusals != _refusalsShown && status != null)
        {
            _refusalsShown = requests.Refusals;
            status.Value = "This replay cannot play: " + requests.Refusal + ".";
        }
    }

    public void Refresh()
    {
        _entries = ReplayLibrary.Entries(DataFolder.Path).Where(e => e.IsMatch).ToList();
        _page = Math.Clamp(_page, 0, Pages - 1);
        Show();
    }

    private void Show()
    {
        for (int i = 0; i < RowsPerPage; i++)
        {
            int at = _page * RowsPerPage + i;
            var entry = at < _entries.Count ? _entries[at] : null;
            var words = entry == null ? null : Columns(entry);
            for (int col = 0; col < 4; col++)
            {
                if (labels[i, col] is { } label)
                {
                    label.Value = words?[col] ?? "";
                }
            }
            foreach (var b in new[] { play[i], export[i], keep[i], delete[i] })
            {
                b?.SceneObject.SetActive(entry != null);
            }
            if (entry != null && keep[i] is { } k && k.SceneObject.Transform.Find("Caption")?.SceneObject.GetComponent<Text>() is { } caption)
            {
                caption.Value = entry.Kept ? "UNKEEP" : "KEEP";
            }
        }
        if (pageText != null)
        {
            pageText.Value = string.Create(CultureInfo.InvariantCulture, $"{_page + 1} / {Pages}");
        }
        emptyText?.SceneObject.SetActive(_entries.Count == 0);
    }

    /// <summary>One row's words: arena, local date and time, length, and place (with whether it is kept).</summary>
    public static string[] Columns(ReplayEntry e)
    {
        var inv = CultureInfo.InvariantCulture;
        var length = TimeSpan.FromSeconds(e.Length);
        string place = e.Place switch
        {
            <= 0 => "-",
            1 => "1st",
            2 => "2nd",
            3 => "3rd",
            var n => n.ToString(inv) + "th",
        };
        string when = e.Recorded.ToLocalTime().ToString("yyyy-MM-dd HH:mm", inv);
        return new[] { e.Scene, when, string.Create(inv, $"{(int)length.TotalMinutes}:{length.Seconds:00}"), place + (e.Kept ? "  KEPT" : "") };
    }

    private ReplayEntry? At(int row)
    {
        int at = _page * RowsPerPage + row;
        return row >= 0 && row < RowsPerPage && at < _entries.Count ? _entries[at] : null;
    }

    public void Play(int row)
    {
        MenuSounds.PlayClick();
        if (At(row) is { } e)
        {
            ReplayRequests.Current.Watch(e.Path);
        }
    }

    /// <summary>What the panel says in its status line (an export's path, an import's outcome), logged by whoever said it.</summary>
    public void Say(string message, bool ok = false)
    {
        if (status != null)
        {
            status.Value = message;
            status.Color = ok ? MenuUi.Light : MenuUi.Warning;
        }
    }

    public void Export(int row)
    {
        MenuSounds.PlayClick();
        if (At(row) is { } e)
        {
            var done = ReplayShare.Export(DataFolder.Path, e.Path);
            Say(done.Message, done.Ok);
        }
    }

    /// <summary>
    /// Every shared file waiting in the shared folder goes into the list; the status says what came of
    /// them. A ring level's run is driven once to make its ghost, on the side: the menu stays live, and
    /// the status says what became of the ghost when it is done.
    /// </summary>
    public void Import()
    {
        MenuSounds.PlayClick();
        var (said, ok, rings) = ImportWaiting(DataFolder.Path, ReplayRequests.Current.Simulation());
        Refresh();
        if (rings.Count == 0)
        {
            Say(said + ".", ok);
            return;
        }
        Say(said + "; making the ghost of its ring run...", ok);
        string data = DataFolder.Path;
        var engine = Engine;
        int asked = ++_ghostsAsked;
        GhostMaker.OnTheSide(() =>
        {
            string ghost = string.Join("; ", rings.Select(r => GhostMaker.OfferRun(data, r.Replay!, r.Path!)));
            engine.Post(() =>
            {
                // a later IMPORT, or a panel gone with its scene, has the last word
                if (!IsDestroyed && asked == _ghostsAsked)
                {
                    Say(said + "; " + ghost + ".", ok);
                }
            });
        });
    }

    private int _ghostsAsked;

    /// <summary>
    /// Imports what waits in the shared folder: one line saying so (the first refusal named), whether all
    /// went in, and the imported ring-level runs that may become ghosts.
    /// </summary>
    public static (string Said, bool Ok, List<ShareResult> Rings) ImportWaiting(string dataFolder, string? simulation)
    {
        string folder = ReplayShare.Folder(dataFolder);
        if (simulation == null)
        {
            Log.Info("replays: IMPORT before the simulation's fingerprint was known");
            return ("The game is still checking its simulation; press IMPORT again in a moment", false, new());
        }
        var files = ReplayShare.Waiting(dataFolder);
        if (files.Count == 0)
        {
            return ($"No {ReplayShare.Extension} files in {folder}: put one there and press IMPORT", false, new());
        }
        var results = files.Select(f => ReplayShare.Import(dataFolder, f, simulation)).ToList();
        var refused = results.Where(r => !r.Ok).ToList();
        string line = results.Count == 1 ? results[0].Message
            : string.Create(CultureInfo.InvariantCulture, $"{results.Count(r => r.Ok)} of {results.Count} files imported from {folder}")
              + (refused.Count > 0 ? "; " + refused[0].Message : "");
        var rings = results.Where(r => r.Ok && !r.Message.Contains("already", StringComparison.Ordinal) && GhostMaker.IsRingRun(r)).ToList();
        return (line, refused.Count == 0, rings);
    }

    public void ToggleKeep(int row)
    {
        MenuSounds.PlayClick();
        if (At(row) is { } e)
        {
            ReplayLibrary.SetKept(DataFolder.Path, e.Path, !e.Kept);
            Refresh();
        }
    }

    /// <summary>DELETE asks first: the confirmation names the replay.</summary>
    public void AskDelete(int row)
    {
        MenuSounds.PlayClick();
        if (At(row) is { } e && confirm != null)
        {
            _toDelete = e.Path;
            if (confirmText != null)
            {
                confirmText.Value = e.Scene + ", " + e.Recorded.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            }
            confirm.SetActive(true);
        }
    }

    public void ConfirmDelete()
    {
        MenuSounds.PlayClick();
        if (_toDelete != null)
        {
            ReplayLibrary.Delete(DataFolder.Path, _toDelete);
            _toDelete = null;
        }
        confirm?.SetActive(false);
        Refresh();
    }

    public void CancelDelete()
    {
        MenuSounds.PlayClick();
        _toDelete = null;
        confirm?.SetActive(false);
    }

    public void Turn(int by)
    {
        MenuSounds.PlayClick();
        _page = Math.Clamp(_page + by, 0, Pages - 1);
        Show();
    }

    // ---- building ----

    private static readonly Vector2 TopLeft = Vector2.Zero;
    private static readonly Vector2 Top = new(0.5f, 0f);
    private static readonly Vector2 Bottom = new(0.5f, 1f);
    private static readonly float[] ColumnX = { 44f, 214f, 384f, 456f };
    private static readonly float[] ColumnWidth = { 166f, 166f, 68f, 100f };

    /// <summary>The panel under "Main Menu" (hidden), its delete confirmation a pop-up the back key closes first.</summary>
    public static SceneObject Build(Transform menu, BackButtonInput back)
    {
        var size = new Vector2(960f, 560f);
        var (layer, card) = MenuUi.PopUp(menu, "Replays Panel", size);
        card.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 36f);
        var panel = layer.AddComponent<ReplaysPanel>();
        var c = card.Transform;
        MenuUi.Label(c, "Title", "REPLAYS", Top, new Vector2(0f, 22f), new Vector2(900f, 48f), 34f, TextAlignment.Center, MenuUi.Accent, bold: true)
            .RectTransform.Pivot = new Vector2(0.5f, 0f);
        string[] heads = { "ARENA", "PLAYED", "LENGTH", "PLACE" };
        for (int col = 0; col < 4; col++)
        {
            MenuUi.Label(c, "Header " + heads[col], heads[col], TopLeft, new Vector2(ColumnX[col], 80f), new Vector2(ColumnWidth[col], 24f), 15f, TextAlignment.Left, MenuUi.Muted, bold: true);
        }
        panel.emptyText = MenuUi.Label(c, "Empty", "No replays yet: every match you play keeps one here.", Top, new Vector2(0f, 200f), new Vector2(800f, 40f), 22f, TextAlignment.Center, MenuUi.Muted);
        panel.emptyText.RectTransform.Pivot = new Vector2(0.5f, 0f);
        for (int i = 0; i < RowsPerPage; i++)
        {
            int row = i;
            float y = 112f + i * 54f;
            MenuUi.Box(c, "Row " + (i + 1), TopLeft, new Vector2(30f, y), new Vector2(900f, 50f), new Color(1f, 1f, 1f, 0.04f), 8f);
            for (int col = 0; col < 4; col++)
            {
                var label = MenuUi.Label(c, $"Row {i + 1} {heads[col]}", "", TopLeft, new Vector2(ColumnX[col], y + 11f), new Vector2(ColumnWidth[col], 28f), 18f, TextAlignment.Left, col == 0 ? MenuUi.Light : MenuUi.Muted, bold: col == 0);
                label.Wrap = false;
                panel.labels[i, col] = label;
            }
            panel.play[i] = MenuUi.Button(c, "Play " + (i + 1), "PLAY", TopLeft, new Vector2(560f, y + 5f), new Vector2(86f, 40f), () => panel.Play(row), MenuUi.Accent, 17f);
            MenuUi.Caption(panel.play[i]!)!.Color = MenuUi.PanelColor;
            panel.export[i] = MenuUi.Button(c, "Export " + (i + 1), "EXPORT", TopLeft, new Vector2(654f, y + 5f), new Vector2(90f, 40f), () => panel.Export(row), fontSize: 17f);
            panel.keep[i] = MenuUi.Button(c, "Keep " + (i + 1), "KEEP", TopLeft, new Vector2(752f, y + 5f), new Vector2(90f, 40f), () => panel.ToggleKeep(row), fontSize: 17f);
            panel.delete[i] = MenuUi.Button(c, "Delete " + (i + 1), "DELETE", TopLeft, new Vector2(850f, y + 5f), new Vector2(80f, 40f), () => panel.AskDelete(row), new Color(0.5f, 0.16f, 0.12f, 1f), 17f);
        }
        // an export's path or an import's reason can be long: two lines of room
        panel.status = MenuUi.Label(c, "Status", "", TopLeft, new Vector2(40f, 436f), new Vector2(880f, 40f), 15f, TextAlignment.Left, MenuUi.Warning);
        panel.status.Wrap = true;
        MenuUi.Button(c, "Import", "IMPORT", Bottom, new Vector2(0f, -28f), new Vector2(180f, 52f), panel.Import, fontSize: 20f).GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        MenuUi.Button(c, "Previous", "<", Bottom, new Vector2(-330f, -28f), new Vector2(70f, 52f), () => panel.Turn(-1), fontSize: 26f).GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        panel.pageText = MenuUi.Label(c, "Page", "1 / 1", Bottom, new Vector2(-250f, -28f), new Vector2(90f, 52f), 20f, TextAlignment.Center, MenuUi.Muted);
        panel.pageText.RectTransform.Pivot = new Vector2(0.5f, 1f);
        MenuUi.Button(c, "Next", ">", Bottom, new Vector2(-170f, -28f), new Vector2(70f, 52f), () => panel.Turn(+1), fontSize: 26f).GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);
        MenuUi.Button(c, "Back", "BACK", Bottom, new Vector2(250f, -28f), new Vector2(240f, 52f), back.TopBarBack).GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 1f);

        var (ask, askCard) = MenuUi.PopUp(layer.Transform, "Delete Replay", new Vector2(600f, 280f));
        MenuUi.Label(askCard.Transform, "Title", "DELETE THIS REPLAY?", Top, new Vector2(0f, 26f), new Vector2(560f, 44f), 30f, TextAlignment.Center, MenuUi.Accent, bold: true)
            .RectTransform.Pivot = new Vector2(0.5f, 0f);
        panel.confirmText = MenuUi.Label(askCard.Transform, "Text", "", Top, new Vector2(0f, 96f), new Vector2(560f, 36f), 20f, TextAlignment.Center, MenuUi.Muted);
        panel.confirmText.RectTransform.Pivot = new Vector2(0.5f, 0f);
        var yes = MenuUi.Button(askCard.Transform, "Yes", "DELETE", new Vector2(0f, 1f), new Vector2(40f, -36f), new Vector2(250f, 60f), panel.ConfirmDelete, MenuUi.Warning, 20f);
        yes.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 1f);
        var no = MenuUi.Button(askCard.Transform, "No", "KEEP IT", new Vector2(1f, 1f), new Vector2(-40f, -36f), new Vector2(250f, 60f), panel.CancelDelete, fontSize: 20f);
        no.GetComponent<RectTransform>()!.Pivot = new Vector2(1f, 1f);
        ask.SetActive(false);
        panel.confirm = ask;
        back.popUps.Add(ask);
        back.replaysPanel = layer;
        layer.SetActive(false);
        return layer;
    }
}
