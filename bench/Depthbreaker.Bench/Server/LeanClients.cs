/*
 * Drives a fixed number of identical GETs over raw sockets and prints throughput and latency in
 * the format of ServerLoad.Phase. RunAsync starts the client loops, which claim request numbers
 * from one shared counter until the count is used up. Complete tells a loop when the bytes
 * received so far make a whole answer, so that the next request can go out on the same connection.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Depthbreaker.Bench.Server;

/// <summary>
/// Clients that allocate nothing per request: each keeps one connection and sends the same GET, reading the answer
/// into a buffer of its own. Sharing the server's process, they leave its collections to the server's own garbage.
/// </summary>
internal static class LeanClients
{
    public static async Task RunAsync(string name, Uri server, string path, string[] tokens, int count, int clients, (long Start, long End)[]? spans = null)
    {
        var latencies = new double[count];
        // Starts at -1 so that the first increment yields 0. An index is claimed by one loop only,
        // so latencies and spans need no lock.
        int next = -1, errors = 0;
        long start = Stopwatch.GetTimestamp();
        var loops = Enumerable.Range(0, clients).Select(n => Task.Run(async () =>
        {
            // Built once per client, so the request loop only resends these bytes. With more
            // clients than tokens the tokens are reused in turn.
            byte[] request = Encoding.ASCII.GetBytes($"GET /{path} HTTP/1.1\r\nHost: {server.Authority}\r\nAuthorization: Bearer {tokens[n % tokens.Length]}\r\n\r\n");
            byte[] buffer = new byte[64 * 1024];
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            await socket.ConnectAsync(server.Host, server.Port);
            int i;
            while ((i = Interlocked.Increment(ref next)) < count)
            {
                long t = Stopwatch.GetTimestamp();
                await socket.SendAsync(request.AsMemory(), SocketFlags.None);
                int have = 0;
                // The first test sees an empty span and fails, so at least one receive happens.
                // One request is outstanding at a time, so the buffer can be refilled from 0;
                // headers and body together must fit in it.
                while (!Complete(buffer.AsSpan(0, have)))
                {
                    int read = await socket.ReceiveAsync(buffer.AsMemory(have), SocketFlags.None);
                    if (read == 0)
                        throw new IOException("the server closed the connection");
                    have += read;
                }
                long end = Stopwatch.GetTimestamp();
                latencies[i] = Stopwatch.GetElapsedTime(t, end).TotalMilliseconds;
                if (spans is not null)
                    spans[i] = (t, end);
                // Checked after the clock has stopped. A different status counts as an error, but
                // its latency stays in the figures.
                if (!buffer.AsSpan(0, have).StartsWith("HTTP/1.1 200 "u8))
                    Interlocked.Increment(ref errors);
            }
        })).ToArray();
        await Task.WhenAll(loops);
        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        Array.Sort(latencies);
        Console.WriteLine($"{name,-40} {count,6} requests  {count / seconds,8:F0} req/s  p50 {ServerLoad.Pct(latencies, 0.5),7:F2} ms  p99 {ServerLoad.Pct(latencies, 0.99),7:F2} ms" +
            (errors > 0 ? $"  {errors} not 200" : ""));
    }

    /// <summary>A whole answer: headers, then a body of Content-Length bytes or chunks up to the last one.</summary>
    private static bool Complete(ReadOnlySpan<byte> data)
    {
        int headerEnd = data.IndexOf("\r\n\r\n"u8);
        if (headerEnd < 0)
            return false;
        var headers = data[..headerEnd];
        var body = data[(headerEnd + 4)..];
        int length = headers.IndexOf("Content-Length: "u8);
        // Without a length the body is taken as chunked, which ends with a chunk of size 0.
        if (length < 0)
            return body.EndsWith("0\r\n\r\n"u8);
        // 16 is the length of "Content-Length: "; the digits run to the line's end, or to the end
        // of the headers when it is the last one. "128" builds up as 1, 12, 128.
        var digits = headers[(length + 16)..];
        int end = digits.IndexOf("\r\n"u8);
        int size = 0;
        foreach (byte b in end < 0 ? digits : digits[..end])
            size = size * 10 + (b - '0');
        return body.Length >= size;
    }
}
