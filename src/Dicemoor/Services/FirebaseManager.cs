/*
 * Brings up the cloud service and fetches the server link that ApiFromVelmora puts before its
 * request path. OnStarted begins a start-up step that runs FindServerLink, which checks the
 * dependencies, initialises messaging once and then reads the link. The callbacks share
 * isFirebaseInitialized, which keeps repeated attempts from initialising again, and they report to
 * the step whether the link was found. Push messages and tokens are only logged.
 */
using Dicemoor.Engine.Objects;
using Dicemoor.Platform;
using Dicemoor.Platform.Cloud;

namespace Dicemoor.Services;

/// <summary>
/// Starts push messages and the realtime database on the first screen, subscribes to the game's topic and
/// reads the base address of the game's own HTTP server ("Link").
/// </summary>
public sealed class FirebaseManager : SingletonBehaviour<FirebaseManager>
{
    public const string ObjectName = "FirebaseManager";

    public string topic = "LudoTest";
    /// <summary>
    /// Holds a failure value until the dependency check answers, so it does not read as available
    /// too early.
    /// </summary>
    public CloudDependencyStatus dependencyStatus = CloudDependencyStatus.UnavailableOther;
    public bool isFirebaseInitialized;
    /// <summary>
    /// Empty until a read succeeds; a failed read does not change it.
    /// </summary>
    public string server_link = "";

    private IPushAndDatabase? _cloud;
    private Account.StartUpStep? _linkStep;

    /// <summary>The bootstrap of the running game.</summary>
    public static FirebaseManager? firebaseManager => Instance;

    protected override void OnStarted()
    {
        // A duplicate leaves _cloud null, so it subscribes to nothing and has nothing to remove
        // when destroyed.
        if (IsDuplicate) return;
        _cloud = App.Singletons.Get<PlatformServices>()?.Cloud;
        if (_cloud == null)
        {
            App.Log.Error("Could not resolve all Firebase dependencies: no push and database service");
            return;
        }
        // A server that is down or slow must not leave the splash on "Connecting…" for good.
        _linkStep = new Account.StartUpStep(this, "Server link", FindServerLink);
        // The step must be in its field before it begins, because the callbacks report through
        // that field.
        _linkStep.Begin();
    }

    private void FindServerLink()
    {
        // Once messaging is up, a further attempt only reads the link again. Initialising twice
        // would add the handlers twice and log each message twice.
        if (isFirebaseInitialized)
        {
            realtimedatabse();
            return;
        }
        _cloud?.CheckAndFixDependencies(status =>
        {
            // With repeated attempts, two checks can be pending at once. When one has already
            // initialised the service, the late answer of the other is dropped.
            if (isFirebaseInitialized) return;
            dependencyStatus = status;
            if (status == CloudDependencyStatus.Available) InitializeFirebase();
            else
            {
                App.Log.Error("Could not resolve all Firebase dependencies: " + status);
                _linkStep?.Failed(status.ToString());
            }
        });
    }

    protected override void OnDestroyed()
    {
        // The handlers are removed so that the service does not keep calling a destroyed object.
        // If they were never added, removing them does nothing.
        if (_cloud != null)
        {
            _cloud.MessageReceived -= OnPushMessage;
            _cloud.TokenReceived -= OnPushToken;
        }
        base.OnDestroyed();
    }

    /// <summary>
    /// Each call adds the handlers anew, so it should run once per object; FindServerLink sees to
    /// that by testing the flag set at the end.
    /// </summary>
    public void InitializeFirebase()
    {
        if (_cloud == null) return;
        _cloud.MessageReceived += OnPushMessage;
        _cloud.TokenReceived += OnPushToken;
        _cloud.Subscribe(topic, task => LogTaskCompletion(task, "SubscribeAsync"));
        App.Log.Info("Firebase Messaging Initialized");
        realtimedatabse();
        _cloud.RequestPermission(task => LogTaskCompletion(task, "RequestPermissionAsync"));
        isFirebaseInitialized = true;
    }

    /// <summary>Reads the server link; a failed read leaves it empty and is tried again.</summary>
    public void realtimedatabse()
    {
        _cloud?.GetValue("Link", result =>
        {
            // A read that completes with a null or empty value counts as a failure, since no
            // request address can be built from it.
            if (result.Status == CloudTaskStatus.Completed && !string.IsNullOrEmpty(result.Value))
            {
                server_link = result.Value;
                _linkStep?.Succeeded();
                return;
            }
            // Errors "a" and "b" give "a; b". With no errors, as for an empty value, the text is
            // empty and the step gets "no server link" instead.
            var why = string.Join("; ", result.Errors.Select(e => e.Message));
            if (result.Status == CloudTaskStatus.Faulted && result.Errors.Count > 0) App.Log.Info(why);
            _linkStep?.Failed(why.Length > 0 ? why : "no server link");
        });
    }

    /// <summary>
    /// Returns true only for a completed task; cancelled, faulted and unknown states give false. A
    /// fault logs one line per error, prefixed with its code name when it has one.
    /// </summary>
    public bool LogTaskCompletion(CloudTaskResult task, string operation)
    {
        switch (task.Status)
        {
            case CloudTaskStatus.Canceled:
                App.Log.Info(":::- " + operation + " canceled.");
                return false;
            case CloudTaskStatus.Faulted:
                App.Log.Info(":::- " + operation + " encounted an error.");
                foreach (var error in task.Errors)
                {
                    var prefix = error.ErrorCodeName is { } code ? string.Format("Error.{0}: ", code) : "";
                    App.Log.Info(prefix + error.Message);
                }
                return false;
            case CloudTaskStatus.Completed:
                App.Log.Info(":::- " + operation + " completed");
                return true;
            default:
                return false;
        }
    }

    public void OnMessageReceived(string sender, PushMessage message)
    {
        App.Log.Info("Received a new message");
        // Either text is enough to log both lines, and a null one appears as empty. Data-only
        // messages skip this block.
        if (message.Title != null || message.Body != null)
        {
            App.Log.Info("title: " + message.Title);
            App.Log.Info("body: " + message.Body);
            if (!string.IsNullOrEmpty(message.ChannelId)) App.Log.Info("android channel_id: " + message.ChannelId);
        }
        if (!string.IsNullOrEmpty(message.From)) App.Log.Info("from: " + message.From);
        if (!string.IsNullOrEmpty(message.Link)) App.Log.Info("link: " + message.Link);
        if (message.Data.Count > 0)
        {
            App.Log.Info("data:");
            foreach (var (key, value) in message.Data) App.Log.Info("  " + key + ": " + value);
        }
    }

    /// <summary>
    /// The token goes through LogMask.Secret first, so the raw value is not handed to the log here.
    /// </summary>
    public void OnTokenReceived(string sender, string token) => App.Log.Info("Received Registration Token: " + Account.LogMask.Secret(token));

    /// <summary>
    /// Named methods, not lambdas, let OnDestroyed remove exactly the handlers that
    /// InitializeFirebase added.
    /// </summary>
    private void OnPushMessage(PushMessage message) => OnMessageReceived(message.From, message);

    private void OnPushToken(string token) => OnTokenReceived("", token);
}
