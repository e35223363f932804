using Depthbreaker.Server;

// Stand-alone server. Exit codes: 0 stopped normally, 1 could not start, 2 bad command line or settings.
return await ServerCommandLine.RunAsync(args, Environment.GetEnvironmentVariables());
