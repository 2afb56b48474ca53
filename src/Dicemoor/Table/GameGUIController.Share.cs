using Dicemoor.Account;
using Dicemoor.Core;
using Dicemoor.Engine.Time;
using Dicemoor.Platform.Social;
using Dicemoor.Services;

namespace Dicemoor.Table;

public sealed partial class GameGUIController
{
    public const string ShareFileName = "shared img.png";
    public const string ShareSubject = "Thank for Sharing";
    /// <summary>Frames to wait for a capture that the window writes once the frame is drawn.</summary>
    private const int CaptureWaitFrames = 120;

    public ISocialNetwork? social;
    /// <summary>The share sheet: the picture's file, the subject and the text.</summary>
    public Action<string, string, string>? shareSheet;

    /// <summary>Posts the game's link; only for a player signed in with the social network.</summary>
    public void FacebookShare()
    {
        if (App.Store.GetString(PlayFabManager.LoggedTypeKey) != PlayFabManager.FacebookType || social == null) return;
        social.ShareLink(ApiFromVelmora.Instance?.app_link ?? "", StaticStrings.facebookShareLinkTitle, "", null, ShareCallback);
    }

    /// <summary>Pays the share reward only for a completed share that reports no post id.</summary>
    public void ShareCallback(ShareResult result)
    {
        if (result.Cancelled || !string.IsNullOrEmpty(result.Error))
        {
            App.Log.Info("ShareLink Error: " + result.Error);
            return;
        }
        if (!string.IsNullOrEmpty(result.PostId))
        {
            App.Log.Info(result.PostId);
            return;
        }
        PlayFabManager.Instance?.addCoinsRequest(StaticStrings.rewardCoinsForShareViaFacebook);
        App.Log.Info("ShareLink success!");
    }

    public void ShareScreenShot()
    {
        var message = StaticStrings.ShareScreenShotText + " " + (ApiFromVelmora.Instance?.app_link ?? "");
        StartRoutine(TakeScreenshotAndShare(message));
    }

    private IEnumerator<Wait> TakeScreenshotAndShare(string msg)
    {
        yield return Wait.EndOfFrame;
        var path = Path.Combine(App.Device.TemporaryCachePath, ShareFileName);
        // An older picture must not pass for this one.
        try
        {
            Directory.CreateDirectory(App.Device.TemporaryCachePath);
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { App.Log.Warning("Share picture not replaced: " + e.Message); yield break; }
        if (!App.Device.CaptureScreen(path))
        {
            App.Log.Warning("Screen capture failed: " + path);
            yield break;
        }
        for (var frame = 0; frame < CaptureWaitFrames && !File.Exists(path); frame++) yield return Wait.NextFrame;
        if (!File.Exists(path))
        {
            App.Log.Warning("Screen capture not written: " + path);
            yield break;
        }
        shareSheet?.Invoke(path, ShareSubject, msg);
    }
}
