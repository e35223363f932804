/*
 * Checks how the server turns arguments and environment variables into options, and how it exits
 * when they are bad. Most of the tests stay in the process: they call ServerCommandLine's Parse,
 * or its RunAsync with StringWriters for the console, and pass a Hashtable so the machine's own
 * variables play no part. The last test launches the built server with dotnet through Start. There
 * the private RunAsync waits for a process that ends by itself, while ReadUntilAsync watches one
 * that keeps running and has to be killed.
 */
using System.Collections;
using System.Diagnostics;

namespace Depthbreaker.Server.Tests;

/// <summary>The stand-alone server's options: standard URL settings, refused typos, --help, exit codes.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Builds the environment for the in-process tests; with no entries it is empty, so a case
    /// depends on its arguments alone. A repeated key keeps its last value.
    /// </summary>
    private static Hashtable Env(params (string Key, string Value)[] entries)
    {
        var env = new Hashtable();
        foreach (var (key, value) in entries)
            env[key] = value;
        return env;
    }

    /// <summary>
    /// The env text is a set of markers, not a value: "aspnet+prefixed" contains both words, so
    /// both variables are set and port 6002 has to beat 6001. The last case shows that a list of
    /// addresses joined by a semicolon is kept whole.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "", "http://127.0.0.1:5080")]
    [InlineData(new string[0], "aspnet", "http://127.0.0.1:6001")]
    [InlineData(new string[0], "aspnet+prefixed", "http://127.0.0.1:6002")]
    [InlineData(new[] { "--urls", "http://127.0.0.1:6003" }, "aspnet+prefixed", "http://127.0.0.1:6003")]
    [InlineData(new[] { "--url=http://127.0.0.1:6004" }, "aspnet", "http://127.0.0.1:6004")]
    [InlineData(new[] { "--Server:Url", "http://127.0.0.1:6005;http://[::1]:6005" }, "", "http://127.0.0.1:6005;http://[::1]:6005")]
    public void The_listen_address_comes_from_the_command_line_then_our_variable_then_aspnetcore_urls(string[] args, string env, string expected)
    {
        var environment = Env();
        if (env.Contains("aspnet"))
            environment["ASPNETCORE_URLS"] = "http://127.0.0.1:6001";
        if (env.Contains("prefixed"))
            environment["DEPTHBREAKER_Server__Url"] = "http://127.0.0.1:6002";
        var options = ServerCommandLine.Parse(args, environment);
        options.Validate();
        Assert.Equal(expected, options.Url);
    }

    [Fact]
    public void Settings_bind_from_the_environment_and_the_short_options()
    {
        // The double underscores in the variable name separate levels, so it reaches
        // SignInPerEmail.Permits just as colons do on the command line; the trailing :0 is the
        // list index of the first proxy.
        var options = ServerCommandLine.Parse(
            ["--store", "Postgres", "--postgres", "Host=db;Username=u;Database=d", "--Server:TrustedProxies:0=10.0.0.0/8", "--Server:HashingThreads=3"],
            Env(("DEPTHBREAKER_Server__SignInPerEmail__Permits", "4")));
        options.Validate();
        Assert.Equal(("Postgres", "Host=db;Username=u;Database=d", 3, 4), (options.Store, options.PostgresConnectionString, options.HashingThreads, options.SignInPerEmail.Permits));
        Assert.Equal(["10.0.0.0/8"], options.TrustedProxies);
    }

    [Theory]
    [InlineData("--url notaurl", "Url 'notaurl' is not a listen address")]
    [InlineData("--url ftp://127.0.0.1:1", "Url 'ftp://127.0.0.1:1' is not a listen address")]
    [InlineData("--prot 80", "unknown option '--prot'")]
    [InlineData("serve", "unknown option 'serve'")]
    [InlineData("--url", "option --url needs a value")]
    [InlineData("--Server:PasswordIteratons=5", "unknown setting Server:PasswordIteratons")]
    // Request timing is for a measurement in the same process only; no setting reaches it.
    [InlineData("--Server:RequestTimings=true", "unknown setting Server:RequestTimings")]
    [InlineData("--Server:PasswordIterations=many", "PasswordIterations")]
    [InlineData("--store Oracle", "Store 'Oracle' is unknown")]
    [InlineData("--store Postgres", "Store Postgres needs PostgresConnectionString")]
    [InlineData("--Server:TrustedProxies:0=proxy.local", "TrustedProxies entry 'proxy.local'")]
    public async Task Bad_options_exit_with_code_2_and_say_what_is_wrong(string commandLine, string message)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // Splitting on spaces turns "--url notaurl" into two arguments, so a value in these cases
        // cannot hold a space itself. Standard output must stay empty: the message belongs on
        // standard error.
        int code = await ServerCommandLine.RunAsync(commandLine.Split(' '), Env(), stdout, stderr);
        Assert.Equal(ServerCommandLine.ExitBadOptions, code);
        Assert.Contains(message, stderr.ToString());
        Assert.Equal("", stdout.ToString());
    }

    [Fact]
    public async Task Help_prints_the_options_and_does_not_start_a_server()
    {
        var stdout = new StringWriter();
        int code = await ServerCommandLine.RunAsync(["--url", "http://127.0.0.1:1", "--help"], Env(), stdout, new StringWriter());
        Assert.Equal(0, code);
        Assert.Contains("--store <Sqlite|Postgres>", stdout.ToString());
        Assert.DoesNotContain("listening", stdout.ToString());
    }

    [Fact]
    public async Task The_real_server_process_honours_aspnetcore_urls_and_refuses_a_bad_url_with_exit_code_2()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Depthbreaker.Server.dll");
        string folder = TestServer.NewFolder();
        try
        {
            var (code, output) = await RunAsync(dll, ["--url", "notaurl", "--data", folder], null);
            Assert.Equal(2, code);
            Assert.Contains("Url 'notaurl' is not a listen address", output);
            Assert.DoesNotContain("Unhandled exception", output);

            // Port 0 through ASPNETCORE_URLS alone: the server must listen on 127.0.0.1 and say where.
            var info = Start(dll, ["--data", folder, "--Server:PasswordIterations=1000"], "http://127.0.0.1:0");
            using var process = Process.Start(info)!;
            try
            {
                var line = await ReadUntilAsync(process.StandardOutput, "listening on ", TimeSpan.FromSeconds(60));
                Assert.Contains("listening on http://127.0.0.1:", line);
            }
            finally
            {
                // Disposing a Process does not end it, so the server is killed here even when the
                // assertion fails; waiting for the exit lets DeleteFolder run after the files are
                // closed.
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync();
            }
        }
        finally
        {
            TestServer.DeleteFolder(folder);
        }
    }

    private static ProcessStartInfo Start(string dll, string[] args, string? aspnetUrls)
    {
        // Reuses the dotnet host that runs the tests, if there is one; under another host program
        // the name is looked up on the PATH.
        string dotnet = Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (string a in args)
            info.ArgumentList.Add(a);
        // The child inherits this process's variables, so both address settings are dropped before
        // the wanted one is added; otherwise a developer's own setting could decide the result.
        info.Environment.Remove("ASPNETCORE_URLS");
        info.Environment.Remove("DEPTHBREAKER_Server__Url");
        if (aspnetUrls is not null)
            info.Environment["ASPNETCORE_URLS"] = aspnetUrls;
        return info;
    }

    private static async Task<(int Code, string Output)> RunAsync(string dll, string[] args, string? aspnetUrls)
    {
        using var process = Process.Start(Start(dll, args, aspnetUrls))!;
        // Both reads begin before the wait: a child that fills an unread pipe would block and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await stdout + await stderr);
    }

    private static async Task<string> ReadUntilAsync(StreamReader reader, string marker, TimeSpan limit)
    {
        // One token serves the whole loop, so the limit is on the total wait, not on a single
        // line. A null line means the output was closed, and the throw below tells that apart from
        // a timeout.
        using var timeout = new CancellationTokenSource(limit);
        while (await reader.ReadLineAsync(timeout.Token) is { } line)
        {
            if (line.Contains(marker, StringComparison.Ordinal))
                return line;
        }
        throw new InvalidOperationException("the server ended before listening");
    }
}
