using System.Text.Json;
using Dentwork.Core;
using Dentwork.Game.Common;
using Dentwork.IO;
using Dentwork.UI;

namespace Dentwork.Game.Economy;

/// <summary>
/// The menu's share action: the game's link goes on the clipboard, a notice says so for a few seconds,
/// and the "ShareLink" counter that the "Share Game Link" achievement reads becomes 1. A copy that did
/// not reach the clipboard pays nothing, and the notice says it failed.
/// </summary>
public class ShareGame : Component
{
    public const float NoticeTime = ButtonNotice.ShowTime;
    public const string DefaultLink = "https://dentwork.example.org/play";
    public const string CopiedText = "LINK COPIED: PASTE IT TO A FRIEND!";
    public const string FailedText = "COULD NOT COPY THE LINK";

    /// <summary>The notice shown after a share (hidden again after <see cref="NoticeTime"/>).</summary>
    public ButtonNotice? notice;

    public string link = DefaultLink;

    private sealed record ShareFile(string? ShareLink);

    protected override void Awake()
    {
        try
        {
            var file = JsonSerializer.Deserialize<ShareFile>(Resources.LoadText("share"), new JsonSerializerOptions { PropertyNamingPolicy = JsonNamingPolicy.CamelCase });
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
    }

    public void Share()
    {
        CareerLevels.Click();
        if (!Clipboard.SetText(link))
        {
            Log.Error($"share: {link} did not reach the clipboard; nothing is counted");
            notice?.Show(FailedText);
            return;
        }
        Prefs.SetFloat(StoreKeys.SharedLink, 1f);
        Log.Info($"share: {link} copied to the clipboard");
        notice?.Show(CopiedText);
    }

    /// <summary>Makes a menu's button the share button, with its notice just above it.</summary>
    public static ShareGame Attach(Button button)
    {
        var share = button.SceneObject.AddComponent<ShareGame>();
        button.OnClick.AddListener(share.Share);
        share.notice = ButtonNotice.Attach(button);
        return share;
    }
}

/// <summary>A line just above a button that says for a few seconds what its press did, or why it could not.</summary>
public class ButtonNotice : Component
{
    public const float ShowTime = 2.5f;

    public Text? text;
    public SceneObject? box;

    private float _left;

    public string Shown => box != null && box.ActiveSelf ? text?.Value ?? "" : "";

    public void Show(string message)
    {
        if (text != null)
        {
            text.Value = message;
        }
        box?.SetActive(true);
        _left = ShowTime;
    }

    protected override void Update()
    {
        if (_left > 0f)
        {
            _left -= Time.UnscaledDeltaTime;
            if (_left <= 0f)
            {
                box?.SetActive(false);
            }
        }
    }

    public static ButtonNotice Attach(Button button)
    {
        var notice = button.SceneObject.AddComponent<ButtonNotice>();
        var n = Common.MatchWidgets.Box(button.Transform, "Notice", new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(0f, -10f), new System.Numerics.Vector2(420f, 44f), new Graphics.Color(0.05f, 0.06f, 0.08f, 0.92f), 10f);
        n.GetComponent<RectTransform>()!.Pivot = new System.Numerics.Vector2(0.5f, 1f);
        notice.text = Common.MatchWidgets.Label(n.Transform, "Text", "", new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(420f, 44f), 18f, TextAlignment.Center, Common.MatchWidgets.Accent, bold: true);
        notice.text.RectTransform.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        notice.box = n;
        n.SetActive(false);
        return notice;
    }
}
