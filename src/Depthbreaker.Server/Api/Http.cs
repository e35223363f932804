using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Depthbreaker.Server.Api;

/// <summary>Answers and body reading shared by the endpoints.</summary>
internal static class Http
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        NumberHandling = JsonNumberHandling.Strict,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 16,
        // Answers are JSON, never HTML, so quotes inside saved records need not become \u0022.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static IResult Error(int status, string message) =>
        Results.Json(new ErrorAnswer(message), Json, statusCode: status);

    public static IResult Ok<T>(T value, int status = StatusCodes.Status200OK) => Results.Json(value, Json, statusCode: status);

    public static IResult TooMany(HttpContext ctx, TimeSpan retryAfter)
    {
        int seconds = (int)Math.Max(1, Math.Ceiling(retryAfter.TotalSeconds));
        ctx.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Error(StatusCodes.Status429TooManyRequests, $"too many requests, try again in {seconds} s");
    }

    public static IResult Text(string body, string contentType) =>
        Results.Text(body, contentType, System.Text.Encoding.UTF8);

    /// <summary>Reads a JSON body of at most <paramref name="maxBytes"/> bytes into <typeparamref name="T"/>.</summary>
    public static async Task<BodyResult<T>> ReadJsonAsync<T>(HttpContext ctx, int maxBytes) where T : class
    {
        var request = ctx.Request;
        if (!IsJson(request.ContentType))
            return new(null, Error(StatusCodes.Status415UnsupportedMediaType, "expected a JSON body (Content-Type: application/json)"));
        var sized = await ReadLimitedAsync(ctx, maxBytes).ConfigureAwait(false);
        if (sized.Error is not null)
            return new(null, sized.Error);
        try
        {
            var value = JsonSerializer.Deserialize<T>(sized.Bytes!, Json);
            if (value is null)
                return new(null, Error(StatusCodes.Status400BadRequest, "expected a JSON object"));
            return new(value, null);
        }
        catch (JsonException e)
        {
            string where = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" at {e.Path}";
            return new(null, Error(StatusCodes.Status400BadRequest, $"malformed JSON or wrong type{where}"));
        }
    }

    /// <summary>Reads the whole body, refusing more than <paramref name="maxBytes"/> with 413.</summary>
    public static async Task<(byte[]? Bytes, IResult? Error)> ReadLimitedAsync(HttpContext ctx, int maxBytes)
    {
        var request = ctx.Request;
        if (request.ContentLength > maxBytes)
        {
            await DrainAsync(ctx).ConfigureAwait(false);
            return (null, TooLarge(maxBytes));
        }
        // Our own count enforces the limit below; Kestrel's server-wide limit stays as the backstop.
        using var buffer = new MemoryStream(request.ContentLength is long n ? (int)n : 4096);
        byte[] chunk = new byte[16 * 1024];
        while (true)
        {
            int read;
            try
            {
                read = await request.Body.ReadAsync(chunk, ctx.RequestAborted).ConfigureAwait(false);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                ctx.Response.Headers.Connection = "close";
                return (null, TooLarge(maxBytes));
            }
            if (read == 0)
                break;
            if (buffer.Length + read > maxBytes)
            {
                await DrainAsync(ctx).ConfigureAwait(false);
                return (null, TooLarge(maxBytes));
            }
            buffer.Write(chunk, 0, read);
        }
        return (buffer.ToArray(), null);
    }

    /// <summary>Most bytes of a refused body read and thrown away, so the client can finish sending and read the 413.</summary>
    public const long DrainLimit = 4L * 1024 * 1024;

    /// <summary>
    /// Reads and discards a refused body of known length. Without it the connection would be closed under a client
    /// that is still sending, and it would see a broken connection instead of the answer.
    /// </summary>
    public static async Task DrainAsync(HttpContext ctx)
    {
        if (ctx.Request.ContentLength > DrainLimit)
        {
            ctx.Response.Headers.Connection = "close";
            return;
        }
        var sizeFeature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (sizeFeature is { IsReadOnly: false })
            sizeFeature.MaxRequestBodySize = DrainLimit;
        byte[] scratch = new byte[16 * 1024];
        long total = 0;
        try
        {
            int read;
            while ((read = await ctx.Request.Body.ReadAsync(scratch, ctx.RequestAborted).ConfigureAwait(false)) > 0)
            {
                total += read;
                if (total > DrainLimit)
                {
                    ctx.Response.Headers.Connection = "close";
                    return;
                }
            }
        }
        catch (Exception e) when (e is BadHttpRequestException or IOException)
        {
            ctx.Response.Headers.Connection = "close";
        }
    }

    public static IResult TooLarge(int maxBytes) =>
        Error(StatusCodes.Status413PayloadTooLarge, $"body too large (limit {maxBytes} bytes)");

    private static bool IsJson(string? contentType)
    {
        if (string.IsNullOrEmpty(contentType))
            return false;
        var media = contentType.Split(';', 2)[0].Trim();
        return media.Equals("application/json", StringComparison.OrdinalIgnoreCase)
            || media.EndsWith("+json", StringComparison.OrdinalIgnoreCase);
    }
}

internal sealed record ErrorAnswer(string Error);

internal readonly record struct BodyResult<T>(T? Value, IResult? Error) where T : class;
