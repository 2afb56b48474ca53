using System.Text.Json.Nodes;

namespace Dicemoor.Platform.Social;

public sealed record SocialAccessToken(string TokenString, string UserId)
{
    public override string ToString() => $"SocialAccessToken({UserId})";
}

public sealed record SocialLoginResult(bool Cancelled, string? Error, SocialAccessToken? AccessToken)
{
    public bool IsLoggedIn => AccessToken is not null;
}

public sealed record GraphResult(string? Error, string RawResult, JsonObject? ResultDictionary);

public sealed record AppRequestResult(bool Cancelled, string? Error, string RawResult, string? RequestId, IReadOnlyList<string> To);

public sealed record ShareResult(bool Cancelled, string? Error, string RawResult, string? PostId);

/// <summary>What a person types to sign in to the social network, or to make a new account there.</summary>
public sealed record SocialCredentials(string Name, string Password, bool CreateAccount)
{
    public override string ToString() => $"SocialCredentials({Name})";
}

/// <summary>The game's screen that asks for social-network credentials; null means the person cancelled.</summary>
public interface ISocialLoginPrompt
{
    /// <param name="refusal">Why the network refused the previous answer (a taken name, a wrong password), shown with the question; null on a first ask.</param>
    void Ask(IReadOnlyList<string> permissions, Action<SocialCredentials?> answer, string? refusal = null);
}

/// <summary>The social network: login with read permissions, graph queries, app requests and link shares. Callbacks on the main thread.</summary>
public interface ISocialNetwork
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    SocialAccessToken? CurrentAccessToken { get; }

    /// <summary>onHideUnity(false) while the network's own screens cover the game, (true) when it shows again.</summary>
    void Init(Action onInitComplete, Action<bool> onHideUnity);
    void ActivateApp();
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback);
    void LogOut();
    /// <summary>GET a graph query such as "me?fields=name".</summary>
    void GraphGet(string query, Action<GraphResult> callback);
    void AppRequest(string message, IReadOnlyList<string> to, Action<AppRequestResult> callback);
    void ShareLink(string link, string title, string description, string? photoUrl, Action<ShareResult> callback);
}
