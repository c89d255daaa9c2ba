namespace Qel.Server.Tests;

/// <summary>Runs the administrator's command on a test server's store, as "qel-server admin" would.</summary>
internal static class Admin
{
    /// <param name="store">The SQLite file, or a postgres:// URL.</param>
    public static (int Code, string Out, string Err) Run(string store, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ServerAdmin.Run(new[] { PostgresUrl.IsPostgres(store) ? "--db-url" : "--db", store }.Concat(args).ToList(), _ => null, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>Runs a command that must succeed.</summary>
    public static string Do(TestServer server, params string[] args)
    {
        var (code, output, error) = Run(server.DatabasePath, args);
        Assert.True(code == 0, $"admin {string.Join(' ', args)} failed ({code}): {error}");
        return output;
    }
}
