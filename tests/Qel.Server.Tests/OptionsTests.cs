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
    [InlineData("--room-connections-per-address", "0")]
    [InlineData("--db", "/a.db", "--db-url", "postgres://q@h/qel")]
    [InlineData("--db-url", "/a.db")]
    [InlineData("--db-url", "postgres://q@h/qel", "--instance", " ")]
    [InlineData("--trusted-proxy", "10.0.0.0/33")]
    [InlineData("--trusted-proxy", "proxy.example")]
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

    [Theory]
    [InlineData(new string[0], null, "")]
    [InlineData(new string[0], "10.0.0.0/8, 192.0.2.7", "10.0.0.0/8 192.0.2.7/32")]
    [InlineData(new[] { "--trusted-proxy", "2001:db8::/32", "--trusted-proxy", "::1" }, "10.0.0.0/8", "2001:db8::/32 ::1/128")]
    public void Trusted_proxies_come_from_the_command_line_or_the_environment(string[] args, string? env, string proxies)
    {
        var o = QelServerOptions.FromCommandLine(args, Env(("QEL_SERVER_TRUSTED_PROXY", env!)));
        Assert.Equal(proxies, string.Join(" ", o.TrustedProxies));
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

    [Theory]
    // args, QEL_SERVER_DB, QEL_SERVER_DB_URL → the SQLite file, the PostgreSQL URL
    [InlineData(new string[0], null, "postgres://q@h/env", null, "postgres://q@h/env")]
    [InlineData(new[] { "--db", "/arg.db" }, null, "postgres://q@h/env", "/arg.db", null)]
    [InlineData(new[] { "--db-url=postgres://q@h/arg" }, "/env.db", null, null, "postgres://q@h/arg")]
    public void One_setting_chooses_the_store_and_the_command_line_wins(string[] args, string? envDb, string? envUrl, string? db, string? url)
    {
        var vars = new List<(string, string)>();
        if (envDb != null) vars.Add(("QEL_SERVER_DB", envDb));
        if (envUrl != null) vars.Add(("QEL_SERVER_DB_URL", envUrl));
        var o = QelServerOptions.FromCommandLine(args, Env(vars.ToArray()));
        Assert.Equal((db, url), (o.DatabasePath, o.DatabaseUrl));
    }

    [Theory]
    // URL, PGPASSWORD → what the driver gets, what the log may show
    [InlineData("postgres://qel:s%40cret@db.example:6543/game", null, "Host=db.example;Port=6543;Database=game;Username=qel;Password=s@cret", "postgres://qel@db.example:6543/game")]
    [InlineData("postgresql://qel@db.example/game?sslmode=require&pool=8", "from-env", "Host=db.example;Database=game;Username=qel;Password=from-env;SSL Mode=Require;Maximum Pool Size=8", "postgres://qel@db.example/game")]
    [InlineData("postgres://qel@localhost/qel?host=%2Frun%2Fpg&schema=game1", "pw", "Host=/run/pg;Database=qel;Username=qel;Search Path=game1", "postgres://qel@[/run/pg]/qel")]
    public void A_database_url_gives_the_driver_its_password_and_the_log_none(string url, string? pgPassword, string expected, string description)
    {
        var parsed = PostgresUrl.Parse(url, Env(pgPassword == null ? Array.Empty<(string, string)>() : new[] { ("PGPASSWORD", pgPassword) }));
        var driver = new Npgsql.NpgsqlConnectionStringBuilder(parsed.ConnectionString);
        foreach (var pair in new Npgsql.NpgsqlConnectionStringBuilder(expected))
            Assert.Equal(Convert.ToString(pair.Value, System.Globalization.CultureInfo.InvariantCulture), Convert.ToString(driver[pair.Key], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(description, parsed.Description);
        Assert.Equal(description, parsed.ToString());
        Assert.DoesNotContain(driver.Password!, parsed.Description, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("mysql://qel@h/db")]
    [InlineData("postgres://qel@h/")]
    [InlineData("postgres://qel@h/db?schema=a;drop")]
    [InlineData("postgres://qel@h/db?pool=0")]
    [InlineData("postgres://qel@h/db?colour=blue")]
    public void A_database_url_that_names_no_usable_database_is_refused(string url)
    {
        Assert.Throws<ArgumentException>(() => PostgresUrl.Parse(url, Env()));
    }
}
