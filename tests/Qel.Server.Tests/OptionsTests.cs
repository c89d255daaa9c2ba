namespace Qel.Server.Tests;

public sealed class OptionsTests
{
    private static Func<string, string?> Env(params (string Key, string Value)[] vars) =>
        key => vars.FirstOrDefault(v => v.Key == key).Value;

    [Fact]
    public void Without_settings_the_server_listens_on_loopback()
    {
        var o = QelServerOptions.FromCommandLine(Array.Empty<string>(), Env());
        Assert.Equal("http://127.0.0.1:5080", o.Urls);
        Assert.Null(o.DatabasePath);
        Assert.False(o.LogResetLinks);
    }

    [Theory]
    [InlineData(new[] { "--db", "/a/b.db", "--urls", "http://0.0.0.0:9" }, "/a/b.db", "http://0.0.0.0:9")]
    [InlineData(new[] { "--db=/c.db", "--urls=http://127.0.0.1:1" }, "/c.db", "http://127.0.0.1:1")]
    [InlineData(new string[0], "/env.db", "http://127.0.0.1:7")]
    [InlineData(new[] { "--db", "/arg.db" }, "/arg.db", "http://127.0.0.1:7")]
    public void Arguments_win_over_the_environment(string[] args, string db, string urls)
    {
        var o = QelServerOptions.FromCommandLine(args, Env(("QEL_SERVER_DB", "/env.db"), ("QEL_SERVER_URLS", "http://127.0.0.1:7")));
        Assert.Equal(db, o.DatabasePath);
        Assert.Equal(urls, o.Urls);
    }

    [Theory]
    [InlineData("--port")]
    [InlineData("--db")]
    [InlineData("--pbkdf2-iterations", "99999")]
    [InlineData("--pbkdf2-iterations", "many")]
    [InlineData("--registrations-per-hour", "0")]
    public void A_mistyped_or_incomplete_argument_stops_the_start(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => QelServerOptions.FromCommandLine(args, Env()));
    }

    [Theory]
    [InlineData(new string[0], null, 600_000)]
    [InlineData(new string[0], "200000", 200_000)]
    [InlineData(new[] { "--pbkdf2-iterations", "700000" }, "200000", 700_000)]
    public void Password_iterations_come_from_the_command_line_or_the_environment(string[] args, string? env, int iterations)
    {
        var o = QelServerOptions.FromCommandLine(args, env == null ? Env() : Env(("QEL_SERVER_PBKDF2_ITERATIONS", env)));
        Assert.Equal(iterations, o.PasswordIterations);
    }

    [Fact]
    public void The_default_database_lives_under_the_user_data_directory()
    {
        Assert.Equal(Path.Combine("/x/data", "qel-server", "qel.db"), QelServerOptions.DefaultDatabasePath(Env(("XDG_DATA_HOME", "/x/data"))));
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        Assert.Equal(Path.Combine(home, ".local", "share", "qel-server", "qel.db"), QelServerOptions.DefaultDatabasePath(Env()));
        // A relative XDG_DATA_HOME is invalid by its standard and ignored.
        Assert.Equal(Path.Combine(home, ".local", "share", "qel-server", "qel.db"), QelServerOptions.DefaultDatabasePath(Env(("XDG_DATA_HOME", "rel"))));
    }
}
