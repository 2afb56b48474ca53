/*
 * Gives services one way to answer with either a result or a refusal, without throwing. A service
 * method returns Outcome<T>; the implicit conversions let it write "return value" or "return
 * ServiceError..." directly. The factories pair an HTTP status with a code from ErrorCodes, while
 * less common combinations, such as 413 or a 400 with DataLimitExceeded, are built with the
 * constructor.
 */
namespace Dicemoor.Server.Api;

/// <summary>A refusal with a stable code name (for programs) and a message (for people).</summary>
public sealed record ServiceError(int Status, string Code, string Message)
{
    /// <summary>For a temporary refusal: when the same request may succeed.</summary>
    public int? RetryAfterSeconds { get; init; }

    public static ServiceError InvalidRequest(string message) => new(400, ErrorCodes.InvalidRequest, message);
    public static ServiceError InvalidParams(string message) => new(400, ErrorCodes.InvalidParams, message);
    public static ServiceError NotAuthenticated() => new(401, ErrorCodes.NotAuthenticated, "The session ticket is missing, unknown or expired.");
    public static ServiceError NotAuthorized(string message) => new(403, ErrorCodes.NotAuthorized, message);
    /// <summary>
    /// The caller picks the code here and in Conflict, because one status covers several cases,
    /// such as PlayerNotFound and RoomNotFound.
    /// </summary>
    public static ServiceError NotFound(string code, string message) => new(404, code, message);
    public static ServiceError Conflict(string code, string message) => new(409, code, message);
    /// <summary>
    /// The one factory that fills RetryAfterSeconds; refusals from the others leave it null, which
    /// means no retry time is offered.
    /// </summary>
    public static ServiceError Busy(string message) => new(503, ErrorCodes.ServerBusy, message) { RetryAfterSeconds = 1 };
}

/// <summary>
/// Programs compare these texts, so changing a value breaks clients even though the server still
/// compiles.
/// </summary>
public static class ErrorCodes
{
    public const string InvalidRequest = "InvalidRequest";
    public const string InvalidParams = "InvalidParams";
    public const string NotAuthenticated = "NotAuthenticated";
    public const string NotAuthorized = "NotAuthorized";
    public const string UnknownOperation = "UnknownOperation";
    public const string RateLimited = "RateLimited";
    public const string RequestTooLarge = "RequestTooLarge";
    public const string AccountNotFound = "AccountNotFound";
    public const string InvalidEmailOrPassword = "InvalidEmailOrPassword";
    public const string EmailAddressNotAvailable = "EmailAddressNotAvailable";
    public const string InvalidEmailAddress = "InvalidEmailAddress";
    public const string InvalidPassword = "InvalidPassword";
    public const string InvalidSocialToken = "InvalidSocialToken";
    public const string LinkedAccountAlreadyClaimed = "LinkedAccountAlreadyClaimed";
    public const string PlayerNotFound = "PlayerNotFound";
    public const string UsersAlreadyFriends = "UsersAlreadyFriends";
    public const string FriendNotFound = "FriendNotFound";
    public const string DataLimitExceeded = "DataLimitExceeded";
    public const string NameNotAvailable = "NameNotAvailable";
    public const string InvalidCredentials = "InvalidCredentials";
    public const string RoomNotFound = "RoomNotFound";
    public const string RoomClosed = "RoomClosed";
    public const string RoomFull = "RoomFull";
    public const string RoomNameTaken = "RoomNameTaken";
    public const string NoMatchFound = "NoMatchFound";
    public const string NotInRoom = "NotInRoom";
    public const string AlreadyInRoom = "AlreadyInRoom";
    public const string NotMaster = "NotMaster";
    public const string NotYourSeat = "NotYourSeat";
    public const string HistoryLost = "HistoryLost";
    public const string TooManyRooms = "TooManyRooms";
    public const string NotConnected = "NotConnected";
    public const string MessageTooLarge = "MessageTooLarge";
    public const string InternalError = "InternalError";
    public const string LoginLocked = "LoginLocked";
    public const string ServerBusy = "ServerBusy";
}

/// <summary>Either a value or a refusal.</summary>
public readonly struct Outcome<T>
{
    /// <summary>
    /// Private, so a value and an error cannot be set together: Ok and the conversions fill one
    /// side and leave the other at its default.
    /// </summary>
    private Outcome(T? value, ServiceError? error) { Value = value; Error = error; }
    public T? Value { get; }
    public ServiceError? Error { get; }
    /// <summary>
    /// Judged by Error alone, so test this before reading Value: a refused Outcome&lt;bool&gt; has
    /// Value false, and a refused reference type has null.
    /// </summary>
    public bool IsSuccess => Error is null;
    /// <summary>
    /// Needed where T is an interface, since C# does not apply user-defined conversions from
    /// interface types; elsewhere "return value" does the same.
    /// </summary>
    public static Outcome<T> Ok(T value) => new(value, null);
    public static implicit operator Outcome<T>(T value) => new(value, null);
    public static implicit operator Outcome<T>(ServiceError error) => new(default, error);
}
