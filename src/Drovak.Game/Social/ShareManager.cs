using System.Collections;
using Drovak.Engine.Core;
using Drovak.Engine.Scene;
using Drovak.Engine.Ui;

namespace Drovak.Game.Social;

/// <summary>
/// Where a scene's shared texts go. A desktop has no share sheet: the text goes on the clipboard, ready to be
/// pasted into a message, and a short notice says so. The configured share link and store page live here, so
/// every sharer of the scene closes its text with the same link.
/// </summary>
public sealed class ShareManager : Component
{
    public const string COPIED_TEXT = "Copied! Paste it to your friends";
    public const string NO_LINK_TEXT = "This build has no store page to open";

    /// <summary>The page that leads to the game's store pages (configured); it follows every shared text.</summary>
    public string SHARE_URL = "";

    /// <summary>The store page of the publisher's other game (configured); null when the build names none.</summary>
    public string? featuredGamePage;

    /// <summary>The short notice: its text, and the animator whose trigger "move" plays it.</summary>
    public Text? notice;
    public Animator? noticeAnimator;

    /// <summary>
    /// The live sharer, the last one woken and not yet destroyed. Scenes hand their own sharer to whoever shares;
    /// this is for code that has no scene reference.
    /// </summary>
    public static ShareManager? insatnce { get; private set; }

    /// <summary>The last text put on the clipboard, null before the first share.</summary>
    public string? LastShared { get; private set; }

    protected override void Awake() => insatnce = this;

    protected override void OnDestroy()
    {
        if (insatnce == this)
        {
            insatnce = null;
        }
    }

    /// <summary>
    /// Shares a text: on the clipboard once the current frame is over, so the tap that asked for it has finished;
    /// <paramref name="noticeText"/> replaces the usual "copied" notice.
    /// </summary>
    public void ShareRoomId(string message, string? noticeText = null)
    {
        ArgumentNullException.ThrowIfNull(message);
        StartCoroutine(ShareAtEndOfFrame(message, noticeText ?? COPIED_TEXT));
    }

    private IEnumerator ShareAtEndOfFrame(string message, string noticeText)
    {
        yield return WaitForEndOfFrame.Instance;
        engine.Device.Clipboard = message;
        LastShared = message;
        ShowNotice(noticeText);
    }

    /// <summary>Opens the featured game's store page; only a web address is ever handed to the system.</summary>
    public bool OpenFeaturedGame()
    {
        if (string.IsNullOrWhiteSpace(featuredGamePage) || !Uri.TryCreate(featuredGamePage, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            engine.Log.Error("No store page of the featured game is configured");
            ShowNotice(NO_LINK_TEXT);
            return false;
        }
        engine.Device.OpenURL(uri.AbsoluteUri);
        return true;
    }

    public void ShowNotice(string text)
    {
        if (notice is null)
        {
            return;
        }
        notice.text = text;
        noticeAnimator?.SetTrigger("move");
    }
}
