namespace Depthbreaker.Game.Online.Client;

/// <summary>Why a request failed. <see cref="StatusCode"/> is 0 when no HTTP answer arrived (refused, timed out, cancelled).</summary>
public sealed record ApiError(int StatusCode, string Message)
{
    public bool IsNetworkError => StatusCode == 0;

    public override string ToString() => StatusCode == 0 ? Message : $"{StatusCode}: {Message}";
}

/// <summary>Outcome of one request: a value or an error, never both.</summary>
public sealed class ApiResult<T>
{
    private ApiResult(bool ok, T? value, ApiError? error)
    {
        IsSuccess = ok;
        Value = value;
        Error = error;
    }

    public bool IsSuccess { get; }

    /// <summary>The answer; meaningful only when <see cref="IsSuccess"/>.</summary>
    public T? Value { get; }

    public ApiError? Error { get; }

    public static ApiResult<T> Success(T value) => new(true, value, null);

    public static ApiResult<T> Failure(ApiError error) => new(false, default, error);

    public static ApiResult<T> Failure(int status, string message) => new(false, default, new ApiError(status, message));
}

public sealed record LoginInfo(string PlayerId, string Token, DateTimeOffset ExpiresAt);

public sealed record PlayerProfileInfo(string PlayerId, string DisplayName);

public enum UserDataPermission
{
    Private,
    Public,
}

public sealed record UserDataRecord(string Value, string Permission);

public sealed record StatisticValue(string Name, int Value);

/// <summary>One board row; <see cref="Position"/> counts from 0 and tied values share it.</summary>
public sealed record LeaderboardEntry(int Position, string PlayerId, string DisplayName, int Value);

/// <summary>The chat form, field for field.</summary>
public sealed record ChatPost(int Channer, string Nickname, string Chat, string Time, string Id);

/// <summary>A games-service player as the device keeps it: the id and its secret.</summary>
public sealed record GamesUser(string GamesId, string Secret);

/// <summary>A games-service sign-in: the session and the account's e-mail.</summary>
public sealed record GamesLogin(LoginInfo Login, string Email);
