using Qel.Server;

QelServerOptions options;
try
{
    options = QelServerOptions.FromCommandLine(args, Environment.GetEnvironmentVariable);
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
catch (Exception e) when (e is InvalidOperationException or IOException or Microsoft.Data.Sqlite.SqliteException)
{
    Console.Error.WriteLine("qel-server: " + e.Message);
    return 1;
}
