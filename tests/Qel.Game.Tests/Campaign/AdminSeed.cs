using Qel.Server;

namespace Qel.Game.Tests.Campaign;

/// <summary>The administrator's campaign-seed on a test server's database, as "qel-server admin" runs it.</summary>
internal static class AdminSeed
{
    public static void Run(QelServer server, params string[] args)
    {
        var error = new StringWriter();
        Assert.True(ServerAdmin.Run(new[] { "--db", server.DatabasePath, "campaign-seed" }.Concat(args).ToList(), _ => null, TextWriter.Null, error) == 0, error.ToString());
    }
}
