using System.Net.Http;

namespace Depthbreaker.Game.Turrets;

/// <summary>Fetches the text of a published sheet export. A failed request completes with an exception.</summary>
public interface ISheet_client
{
    Task<string> Get_text(string url, CancellationToken cancel = default);
}

/// <summary>Sheet client over HTTP; relative addresses are resolved against <see cref="HttpClient.BaseAddress"/>.</summary>
public sealed class Http_sheet_client : ISheet_client
{
    private readonly HttpClient _http;

    public Http_sheet_client(HttpClient http) => _http = http;

    public async Task<string> Get_text(string url, CancellationToken cancel = default)
    {
        using var response = await _http.GetAsync(url, cancel).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
    }
}
