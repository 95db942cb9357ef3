/*
 * Attach builds the notice, hooks the button's click to Share and hands the notice to the
 * component. Awake settles which link will be shared, keeping the default unless the "share"
 * resource supplies a usable one. Share and Update work together through one countdown: Share
 * starts it and Update runs it out, then hides the notice.
 */
using System.Text.Json;
using Dentwork.Core;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Economy;

/// <summary>
/// The menu's share action: the game's link goes on the clipboard, a notice says so for a few seconds,
/// and the "ShareLink" counter that the "Share Game Link" achievement reads becomes 1.
/// </summary>
public class ShareGame : Component
{
    public const float NoticeTime = 2.5f;
    public const string DefaultLink = "https://dentwork.example.org/play";

    /// <summary>The notice shown after a share (hidden again after <see cref="NoticeTime"/>).</summary>
    public SceneObject? notice;

    public string link = DefaultLink;

    /// <summary>
    /// Seconds the notice has left; at zero or below Update has nothing to do.
    /// </summary>
    private float _noticeLeft;

    private sealed record ShareFile(string? ShareLink);

    protected override void Awake()
    {
        try
        {
            // The naming policy makes the expected JSON key "shareLink"; a file without it gives
            // null, which keeps the default and logs nothing.
            var file = JsonSerializer.Deserialize<ShareFile>(Resources.LoadText("share"), new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase });
            // An absolute URI may also be a file or mail address, so the scheme is checked too.
            if (file?.ShareLink is { } l && Uri.TryCreate(l, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            {
                link = uri.AbsoluteUri;
            }
            else if (file?.ShareLink != null)
            {
                Log.Error($"share: \"{file.ShareLink}\" is not an http or https address; sharing {link}");
            }
        }
        catch (Exception e) when (e is JsonException or ResourceMissingException)
        {
            Log.Error($"share: {e.Message}; sharing {link}");
        }
        notice?.SetActive(false);
    }

    public void Share()
    {
        CareerLevels.Click();
        Clipboard.SetText(link);
        Prefs.SetFloat("ShareLink", 1f);
        Log.Info($"share: {link} copied to the clipboard");
        if (notice != null)
        {
            notice.SetActive(true);
            // Set, not added to: a second click one second in gives the full 2.5 seconds again.
            _noticeLeft = NoticeTime;
        }
    }

    protected override void Update()
    {
        if (_noticeLeft > 0f)
        {
            // Unscaled time lets the notice run out even while game time is stopped.
            _noticeLeft -= Time.UnscaledDeltaTime;
            if (_noticeLeft <= 0f)
            {
                notice?.SetActive(false);
            }
        }
    }

    /// <summary>Makes a menu's button the share button, with its notice just above it.</summary>
    public static ShareGame Attach(Button button)
    {
        var share = button.SceneObject.AddComponent<ShareGame>();
        button.OnClick.AddListener(share.Share);
        var n = Match.MatchWidgets.Box(button.Transform, "Notice", new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(0f, -10f), new System.Numerics.Vector2(420f, 44f), new Graphics.Color(0.05f, 0.06f, 0.08f, 0.92f), 10f);
        n.GetComponent<RectTransform>()!.Pivot = new System.Numerics.Vector2(0.5f, 1f);
        Match.MatchWidgets.Label(n.Transform, "Text", "LINK COPIED: PASTE IT TO A FRIEND!", new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(420f, 44f), 18f, TextAlignment.Center, Match.MatchWidgets.Accent, bold: true)
            .RectTransform.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        share.notice = n;
        // Awake can hide only a notice that is already assigned; this one arrives after
        // AddComponent, so it is hidden here.
        n.SetActive(false);
        return share;
    }
}
