/*
 * Signs the player in as a guest, by e-mail, by registration or with a social token, and links a
 * social account to the one in use. A successful sign-in request sets PlayFabId, prepares the
 * player record and, unless a wait times out, ends in RequestRealtimeToken. The guest,
 * registration and social paths do this in routines, because they pause between steps. The pauses
 * share _waitFlag: clear it, start the write, wait, then test it. It is one field for the whole
 * manager, so sign-ins have to run one at a time.
 */
using System.Globalization;
using Dicemoor.Core;
using Dicemoor.Engine.Time;
using Dicemoor.Platform.Backend;

namespace Dicemoor.Account;

// Sign-in paths: guest, e-mail, registration, recovery, social network and linking.
public sealed partial class PlayFabManager
{
    /// <summary>
    /// Key in the device's store; LoggedTypeRecordKey has the same text but names a field of the
    /// player record, so the two are written separately.
    /// </summary>
    public const string LoggedTypeKey = "LoggedType";
    /// <summary>
    /// With another key text, Login would miss the saved id, make a new one and sign in to a
    /// different account.
    /// </summary>
    public const string UniqueIdentifierKey = "unique_identifier";
    /// <summary>
    /// Its presence in the store is what makes LoginWithEmailAccount try an automatic sign-in.
    /// </summary>
    public const string EmailAccountKey = "email_account";
    public const string GuestType = "Guest";
    public const string EmailType = "EmailAccount";
    public const string FacebookType = "Facebook";

    // Record keys written by the sign-in paths only.
    private const string LoggedTypeRecordKey = "LoggedType";
    private const string FacebookIdKey = "FacebookID";
    public const string AvatarUrlKey = "PlayerAvatarUrl";

    // Set once the stored e-mail account has failed: from then on the dialog's inputs are used.
    private bool _emailFromDialog;

    /// <summary>Guest sign-in with the device's own random identity, made on first use.</summary>
    public void Login()
    {
        var store = App.Store;
        string id;
        if (store.HasKey(UniqueIdentifierKey)) id = store.GetString(UniqueIdentifierKey);
        else
        {
            id = Guid.NewGuid().ToString("D");
            // Saved before the request goes out, so a sign-in that fails and is tried again sends
            // the same id.
            store.SetString(UniqueIdentifierKey, id);
            store.Save();
        }
        App.Log.Info("UNIQUE IDENTIFIER: " + LogMask.Secret(id));
        var app = App;
        Backend.LoginWithCustomId(id, true, GuestLoginResultCallBack, error =>
        {
            app.Log.Info("Error logging in player with custom ID:");
            app.Log.Info(error.Message);
            ShowConnectionLost();
        });
    }

    public void GuestLoginResultCallBack(LoginResult result) => StartRoutine(GuestLoginResultIE(result));

    /// <summary>
    /// A new account needs two confirmed writes, the initial data and then the name, avatar and
    /// type; an existing one needs only the second, holding just the type. Each wait lasts at most
    /// 15 s, so a new guest can wait up to 30 s before the connection-lost dialog.
    /// </summary>
    public IEnumerator<Wait> GuestLoginResultIE(LoginResult result)
    {
        var gm = GameManager.Instance;
        PlayFabId = result.PlayerId;
        App.Log.Info("Got PlayFabID: " + PlayFabId);
        var changes = new Dictionary<string, string>();
        if (result.NewlyCreated)
        {
            // Cleared before the write starts: a true left by an earlier write would end the wait
            // at once, and clearing it later could wipe out a quick answer.
            _waitFlag = false;
            App.Log.Info("(new account)");
            setInitNewAccountData(false);
            yield return UntilWrittenOrTimedOut();
            // The wait also ends at its deadline, so only the flag tells success from a timeout.
            if (!_waitFlag)
            {
                WriteTimedOut();
                yield break;
            }
            changes[MyPlayerData.PlayerName] = GuestName();
            changes[MyPlayerData.AvatarIndexKey] = Art.AvatarArt.DefaultIndex(PlayFabId).ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            CheckIfFirstTitleLogin(PlayFabId, false);
            App.Log.Info("3");
            App.Log.Info("(existing account)");
        }
        changes[LoggedTypeRecordKey] = GuestType;
        SetDisplayNameToId();
        _waitFlag = false;
        gm.myPlayerData.UpdateUserData(changes);
        yield return UntilWrittenOrTimedOut();
        if (!_waitFlag)
        {
            WriteTimedOut();
            yield break;
        }
        // Stored only once the record write is confirmed; after a timeout the device keeps its
        // earlier value.
        App.Store.SetString(LoggedTypeKey, GuestType);
        App.Store.Save();
        fbManager?.showLoadingCanvas();
        RequestRealtimeToken();
    }

    /// <summary>"Guest" and six digits, each 0 to 8.</summary>
    private string GuestName()
    {
        var random = App.Device.Random;
        var digits = new char[6];
        // Nine digits in six places give 9^6 = 531,441 names, and draws can repeat, so the name
        // does not identify an account.
        for (var i = 0; i < digits.Length; i++) digits[i] = (char)('0' + random.Next(0, 9));
        return "Guest" + new string(digits);
    }

    /// <summary>E-mail sign-in: the stored account when there is one (automatic sign-in), else the dialog's inputs.</summary>
    public void LoginWithEmailAccount()
    {
        loginInvalidEmailorPassword?.SetActive(false);
        var store = App.Store;
        var credentials = Services.Credentials;
        string email, password;
        // With a stored account the first call is automatic. If it fails, _emailFromDialog becomes
        // true, and the next call reads the dialog's inputs although the key is still in the
        // store.
        var automatic = store.HasKey(EmailAccountKey) && !_emailFromDialog;
        if (automatic)
        {
            email = store.GetString(EmailAccountKey);
            password = PasswordVault.Read(store, credentials);
        }
        else
        {
            email = loginEmail?.Text ?? "";
            password = loginPassword?.Text ?? "";
        }
        var app = App;
        Backend.LoginWithEmailAddress(email, password, result =>
        {
            PlayFabId = result.PlayerId;
            app.Log.Info("Got PlayFabID: " + PlayFabId);
            loginCanvas?.SetActive(false);
            // Runs only after the backend has accepted the pair, so a mistyped password does not
            // replace a stored one. The locals hold what was sent, even if the inputs have changed
            // since.
            RememberEmailAccount(email, password);
            if (result.NewlyCreated)
            {
                app.Log.Info("(new account)");
                setInitNewAccountData(false);
            }
            else
            {
                CheckIfFirstTitleLogin(PlayFabId, false);
                app.Log.Info("2");
                app.Log.Info("(existing account)");
            }
            var gm = GameManager.Instance;
            // A name in the record wins over the one in memory; when the record has none, the one
            // in memory is written to it. The token request below does not wait for this read.
            Backend.GetUserData(PlayFabId, data =>
            {
                if (data.TryGetValue(MyPlayerData.PlayerName, out var name)) gm.nameMy = name.Value;
                else gm.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = gm.nameMy });
            }, e => app.Log.Info("Data updated error " + e.Message));
            fbManager?.showLoadingCanvas();
            RequestRealtimeToken();
        }, error =>
        {
            loginInvalidEmailorPassword?.SetActive(true);
            app.Log.Info("Error logging in player with custom ID: " + error.Message);
            // A stored account that no longer signs in would leave the splash up for ever: ask the player instead.
            if (!automatic) return;
            _emailFromDialog = true;
            fbManager?.ShowEmailDialogAfterFailedAutomaticSignIn(email);
        });
    }

    public void RegisterNewAccountWithID()
    {
        var email = regiterEmail?.Text ?? "";
        var password = registerPassword?.Text ?? "";
        var nickname = registerNickname?.Text ?? "";
        registerInvalidInput?.Owner.SetActive(false);
        // Tested before a request is made: "abcde" fails as a password because it has 5 characters
        // and 6 are needed, and "a;b" fails as a nickname because of the semicolon.
        if (!RegistrationRules.IsValid(email, password, nickname))
        {
            ShowRegisterError("Invalid input specified");
            return;
        }
        var app = App;
        Backend.RegisterWithEmail(email, password, result =>
        {
            PlayFabId = result.PlayerId;
            app.Log.Info("Got PlayFabID: " + PlayFabId);
            registerCanvas?.SetActive(false);
            RememberEmailAccount(email, password);
            // Must be set before the routine starts, because the routine takes the name for the
            // record from here and not from the input.
            GameManager.Instance.nameMy = nickname;
            StartRoutine(RegisteredAccountIE());
        }, error =>
        {
            ShowRegisterError(error.Message);
            app.Log.Info("Error registering new account with email: " + error.Message + "\n" + error.GenerateErrorReport());
        });
    }

    // As the guest path: the record must hold the initial data and the name before the realtime token is
    // asked for, because the token's arrival loads the record into the cache the menu shows.
    private IEnumerator<Wait> RegisteredAccountIE()
    {
        var gm = GameManager.Instance;
        _waitFlag = false;
        setInitNewAccountData(false);
        yield return UntilWrittenOrTimedOut();
        if (!_waitFlag)
        {
            WriteTimedOut();
            yield break;
        }
        SetDisplayNameToId();
        // Cleared again, because the first write left it true and the second wait would pass
        // without waiting.
        _waitFlag = false;
        gm.myPlayerData.UpdateUserData(new Dictionary<string, string>
        {
            [LoggedTypeRecordKey] = EmailType,
            [MyPlayerData.PlayerName] = gm.nameMy,
        });
        yield return UntilWrittenOrTimedOut();
        if (!_waitFlag)
        {
            WriteTimedOut();
            yield break;
        }
        fbManager?.showLoadingCanvas();
        RequestRealtimeToken();
    }

    public void resetPassword()
    {
        resetPasswordInformationText?.Owner.SetActive(false);
        Backend.SendAccountRecoveryEmail(resetPasswordEmail?.Text ?? "",
            () => ShowResetResult("Email sent to your address. Check your inbox"),
            _ => ShowResetResult("Account with specified email doesn't exist"));
    }

    /// <summary>Social-network sign-in with the access token; the account is made when missing.</summary>
    public void LoginWithFacebook()
    {
        var token = Services.Social.CurrentAccessToken;
        if (token == null)
        {
            App.Log.Info("Error logging in player with custom ID: no access token");
            ShowConnectionLost();
            return;
        }
        var app = App;
        // The user id comes from the token object that was sent, not from a second look at
        // CurrentAccessToken, so the id put in the record belongs to this sign-in.
        Backend.LoginWithSocialToken(token.TokenString, true, result => LoginWithFacebookResultCallBack(result, token.UserId), error =>
        {
            app.Log.Info("Error logging in player with custom ID: " + error.Message + "\n" + error.GenerateErrorReport());
            ShowConnectionLost();
        });
    }

    public void LoginWithFacebookResultCallBack(LoginResult result, string facebookUserId) =>
        StartRoutine(LoginWithFacebookResultIE(result, facebookUserId));

    /// <summary>
    /// Runs in up to three stages: initial data for a new account, then a read of the record for an
    /// existing one, then a write of the type, user id and picture address. A new account skips the
    /// read and an existing one the initial data, so either has at most two real waits, 30 s in
    /// all.
    /// </summary>
    public IEnumerator<Wait> LoginWithFacebookResultIE(LoginResult result, string facebookUserId)
    {
        var gm = GameManager.Instance;
        PlayFabId = result.PlayerId;
        App.Log.Info("Got PlayFabID: " + PlayFabId);
        if (result.NewlyCreated)
        {
            _waitFlag = false;
            App.Log.Info("(new account)");
            setInitNewAccountData(true);
            yield return UntilWrittenOrTimedOut();
            if (!_waitFlag)
            {
                WriteTimedOut();
                yield break;
            }
            gm.myPlayerData.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.AvatarIndexKey] = MyPlayerData.SocialAvatar });
        }
        else
        {
            CheckIfFirstTitleLogin(PlayFabId, true);
            App.Log.Info("1");
            App.Log.Info("(existing account)");
        }
        SetDisplayNameToId();
        var changes = new Dictionary<string, string>
        {
            [LoggedTypeRecordKey] = FacebookType,
            [FacebookIdKey] = facebookUserId,
        };
        if (result.NewlyCreated)
        {
            // A new account has no record to read, so the flag is raised by hand and the shared
            // wait below passes at once.
            _waitFlag = true;
            changes[MyPlayerData.PlayerName] = gm.nameMy;
        }
        else
        {
            // Here the wait below holds until the flag is raised. The error handler only logs, so
            // a failed read is left to the 15 s timeout. The name stays out of the changes, so
            // this write does not replace the recorded one.
            _waitFlag = false;
            var app = App;
            Backend.GetUserData(PlayFabId, GetUserDataResultCallBack, e => app.Log.Info("Data updated error " + e.Message));
        }
        yield return UntilWrittenOrTimedOut();
        if (!_waitFlag)
        {
            WriteTimedOut();
            yield break;
        }
        _waitFlag = false;
        changes[AvatarUrlKey] = gm.avatarMyUrl;
        gm.myPlayerData.UpdateUserData(changes);
        yield return UntilWrittenOrTimedOut();
        if (!_waitFlag)
        {
            WriteTimedOut();
            yield break;
        }
        RequestRealtimeToken();
    }

    /// <summary>Links the social account to the signed-in one, forcing it even when the token belongs to another account.</summary>
    public void LinkFacebookAccount()
    {
        var token = Services.Social.CurrentAccessToken;
        if (token == null)
        {
            App.Log.Info("Error linking facebook account: no access token");
            ShowConnectionLost();
            return;
        }
        var app = App;
        // Success leaves PlayFabId alone: the player stays on the signed-in account, and no new
        // realtime token is requested.
        Backend.LinkSocialAccount(token.TokenString, true, () => LinkFacebookAccountResultCallBack(token.UserId), error =>
        {
            app.Log.Info("Error linking facebook account: " + error.Message + "\n" + error.GenerateErrorReport());
            ShowConnectionLost();
        });
    }

    public void LinkFacebookAccountResultCallBack(string facebookUserId) => StartRoutine(LinkFacebookAccountResultIE(facebookUserId));

    /// <summary>
    /// Has no pause; the closing yield break is there because an iterator needs a yield. The new
    /// name and picture therefore show without waiting for the record write.
    /// </summary>
    public IEnumerator<Wait> LinkFacebookAccountResultIE(string facebookUserId)
    {
        var gm = GameManager.Instance;
        // The record receives the new total, not the increase: a balance of 1000 with a reward of
        // 500 would be sent as "1500".
        var coins = gm.myPlayerData.GetCoins() + StaticStrings.CoinsForLinkToFacebook;
        var changes = new Dictionary<string, string>
        {
            [LoggedTypeRecordKey] = FacebookType,
            [FacebookIdKey] = facebookUserId,
            [AvatarUrlKey] = gm.avatarMyUrl,
            [MyPlayerData.PlayerName] = gm.nameMy,
            [MyPlayerData.AvatarIndexKey] = MyPlayerData.SocialAvatar,
            [MyPlayerData.CoinsKey] = coins.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        if (gm.myAvatarGameObject?.GetComponent<Engine.Components.Image>() is { } avatar && gm.facebookAvatar != null)
            avatar.Picture = gm.facebookAvatar;
        if (gm.myNameGameObject?.GetComponent<Engine.Components.TextLabel>() is { } name) name.Text = gm.nameMy;
        _waitFlag = true;
        gm.myPlayerData.UpdateUserData(changes);
        gm.FacebookLinkButton?.SetActive(false);
        yield break;
    }

    /// <summary>
    /// Call it only with a pair the backend has accepted. The next automatic sign-in reads the
    /// password back through PasswordVault, so writing and reading must use the same store and
    /// credentials. Signing out undoes this with DeleteAll and PasswordVault.Forget.
    /// </summary>
    private void RememberEmailAccount(string email, string password)
    {
        var store = App.Store;
        store.SetString(EmailAccountKey, email);
        PasswordVault.Write(store, Services.Credentials, password);
        store.SetString(LoggedTypeKey, EmailType);
        store.Save();
    }

    /// <summary>
    /// PlayFabId must be set first, since it becomes the display name. The callbacks only log and
    /// leave _waitFlag alone, so a failure does not stop the sign-in.
    /// </summary>
    private void SetDisplayNameToId()
    {
        var app = App;
        Backend.UpdateDisplayName(PlayFabId,
            _ => app.Log.Info("Title Display name updated successfully"),
            e => app.Log.Info("Title Display name updated error: " + e.ErrorCode));
    }

    private void ShowRegisterError(string text)
    {
        if (registerInvalidInput == null) return;
        registerInvalidInput.Text = text;
        registerInvalidInput.Owner.SetActive(true);
    }

    /// <summary>
    /// Takes both outcomes of resetPassword; when the scene has set no label, the result is
    /// dropped.
    /// </summary>
    private void ShowResetResult(string text)
    {
        if (resetPasswordInformationText == null) return;
        resetPasswordInformationText.Text = text;
        resetPasswordInformationText.Owner.SetActive(true);
    }
}
