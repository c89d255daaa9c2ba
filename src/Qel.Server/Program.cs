/*
 * Starts the game server from the command line and waits until it is stopped, or hands an "admin"
 * command to ServerAdmin. Bad arguments exit with 2, a listed runtime failure with 1 and a normal
 * stop with 0.
 */
using Qel.Server;

// "admin …" sets what the home services serve, on the same database file, and exits.
if (args.Length > 0 && args[0] == "admin")
    return await ServerAdmin.RunAsync(args[1..], Environment.GetEnvironmentVariable, Console.Out, Console.Error);

QelServerOptions options;
try
{
    options = QelServerOptions.FromCommandLine(args, Environment.GetEnvironmentVariable);
    // Without this, StartAsync installs QuietLifetime, and Ctrl+C would not stop the server
    // gracefully.
    options.OwnsConsole = true;
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("qel-server: " + e.Message);
    return 2;
}

try
{
    await using var server = await QelServer.StartAsync(options);
    Console.WriteLine($"Qel game server listening on {server.BaseAddress} (database {server.DatabasePath}); Ctrl+C stops it.");
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is InvalidOperationException or IOException or System.Data.Common.DbException or TimeoutException)
{
    Console.Error.WriteLine("qel-server: " + e.Message);
    return 1;
}
