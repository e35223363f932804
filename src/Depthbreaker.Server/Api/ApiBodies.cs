namespace Depthbreaker.Server.Api;

// Request bodies. Every field is nullable so a missing one is reported by name instead of by the serializer.

internal sealed record RegisterBody(string? Email, string? Password, string? Username, string? DisplayName);

internal sealed record SignInBody(string? Email, string? Password);

internal sealed record DisplayNameBody(string? DisplayName);

internal sealed record UserDataPatchBody(Dictionary<string, string?>? Data, string? Permission);

internal sealed record StatisticBody(string? Name, int? Value);

internal sealed record StatisticsBody(List<StatisticBody?>? Statistics);
