using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>
/// One folding of names on our server: case twins and look-alikes cannot register, a name follows the identifier
/// profile, an account logs in under any spelling of its name, and twins made before the folding keep their names
/// and are listed for the administrator.
/// </summary>
public sealed class NameFoldingTests : IAsyncLifetime
{
    private TestServer server = null!;
    private TestWorld device = null!;

    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        device = new TestWorld(server.Server.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        device.Dispose();
        await server.DisposeAsync();
    }

    private async Task<string> Register(string name, string password = "password-ok") => (await device.Http.Register(name, password, "1.0").Done()).Text;

    public static TheoryData<string, string, string> Twins => new()
    {
        { "MIRRÉ01", "mirré01", "case beyond A to Z" },
        { "MIRRÉ01", "ｍｉｒｒé01", "full-width letters" },
        { "Strasse1", "STRAßE1", "a sharp s" },
        { "Keeper1", "KeeperI", "a capital I for the 1" },
        { "Coppe1", "Сорре1", "Cyrillic letters that draw as Latin" },
        { "Modern1", "Rnodern1", "rn for m" },
        { "Star_Man", "Star.Man", "punctuation that passes for other" },
        { "Cafe01", "Café01", "an accent" },
    };

    [Theory]
    [MemberData(nameof(Twins))]
    public async Task A_twin_or_look_alike_of_an_existing_name_is_refused_as_existing(string existing, string twin, string why)
    {
        Assert.Equal(Replies.AccountCreated, await Register(existing));
        Assert.True(Replies.Exists == await Register(twin, "another-password"), why);
        Assert.Equal(1L, Convert.ToInt64(server.Scalar("SELECT COUNT(*) FROM accounts")));
    }

    // Exists: the skeleton of an existing name; Invalid: outside the profile, or foreign letters that all pass for Latin.
    private const string Exists = Replies.Exists, Invalid = Replies.InvalidNameOrPassword;

    public static TheoryData<string, string, string> LookAlikes => new()
    {
        { "pıxel7", Exists, "a dotless i" },
        { "p\u0131\u0307xel7", Exists, "a dotless i with a dot put on" },
        { "ТОММУ", Exists, "Cyrillic capitals" },
        { "ΤΟΚΥΟ", Exists, "Greek capitals" },
        { "КАТЕ1", Exists, "Cyrillic capitals and a digit" },
        { "tommy", Exists, "the case of an existing name" },
        { "T0MMY", Exists, "a zero for O" },
        { "ΗΕΚΤΟΡ", Invalid, "Greek capitals that all pass for Latin ones" },
        { "ǀoǀǀy", Invalid, "dental clicks for l" },
        { "ƖiƖƖy", Invalid, "Latin iotas for l" },
        { "ĸĸĸĸĸ", Invalid, "the obsolete kra" },
        { "TロMMY7", Invalid, "a katakana ro for O" },
        { "օօօօօ", Invalid, "Armenian oh for o" },
    };

    [Theory]
    [MemberData(nameof(LookAlikes))]
    public async Task Every_look_alike_beside_existing_names_is_refused(string name, string reply, string why)
    {
        foreach (var existing in new[] { "pixel7", "TOMMY", "TOKYO", "KATE1" }) Assert.Equal(Replies.AccountCreated, await Register(existing));
        Assert.True(reply == await Register(name, "another-password"), why);
        Assert.Equal(4L, Convert.ToInt64(server.Scalar("SELECT COUNT(*) FROM accounts")));
    }

    [Fact]
    public async Task Accounts_stored_before_the_skeletons_get_theirs_at_start_and_their_look_alikes_are_refused()
    {
        Assert.Equal(Replies.AccountCreated, await Register("TOMMY"));
        // As an older server stored them: the old skeleton column only.
        server.Execute("DELETE FROM account_skeletons");
        await server.RestartAsync();
        Assert.Equal(1L, Convert.ToInt64(server.Scalar("SELECT COUNT(*) FROM account_skeletons WHERE upper_skeleton = 'TOMMY'")));
        using var again = new TestWorld(server.Server.BaseAddress); // a new free port
        Assert.Equal(Replies.Exists, (await again.Http.Register("ТОММУ", "another-password", "1.0").Done()).Text);
        Assert.Contains(",", (await again.Http.PullSave("tommy", "password-ok", "1.0").Done()).Text);
    }

    public static TheoryData<string, string> OutsideTheProfile => new()
    {
        { "Two  spaces", "two spaces together" },
        { "Latin Ωmega", "two scripts" },
        { "Zero\u200Dwidth", "a joiner" },
        { "Select\uFE0Fed", "a variation selector" },
        { "\u0301Accent1", "a mark with no letter" },
        { "Filler\u3164ok", "a Hangul filler" },
        { "Wide\u3000space", "an ideographic space" },
        { "Star★Man", "a symbol outside ASCII" },
        { "Pаypal1", "a Cyrillic a among Latin letters" },
    };

    [Theory]
    [MemberData(nameof(OutsideTheProfile))]
    public async Task A_new_name_outside_the_identifier_profile_is_refused(string name, string why) =>
        Assert.True(Replies.InvalidNameOrPassword == await Register(name), why);

    [Theory]
    [InlineData("Ελένη01")]
    [InlineData("Андрей1")]
    [InlineData("Star Man")]
    [InlineData("O'Neil-2")]
    [InlineData("Orion二")]
    [InlineData("Kılıç01")]
    [InlineData("Łukasz7")]
    [InlineData("Ngozi Ọ")]
    [InlineData("Ərəbəli")]
    public async Task Names_of_one_script_with_the_few_marks_register(string name) =>
        Assert.Equal(Replies.AccountCreated, await Register(name));

    [Fact]
    public async Task An_account_logs_in_under_any_folding_of_its_name()
    {
        Assert.Equal(Replies.AccountCreated, await Register("MIRRÉ01"));
        Assert.Contains(",", (await device.Http.PullSave("mirré01", "password-ok", "1.0").Done()).Text);
    }

    [Fact]
    public async Task Twins_made_before_the_folding_keep_their_names_and_the_admin_lists_those_the_rule_refuses()
    {
        Assert.Equal(Replies.AccountCreated, await Register("MIRRÉ01"));
        Assert.Equal(Replies.AccountCreated, await Register("Keeper1"));
        // As an older server stored them: no folded key, no skeleton.
        var hash = server.Server.Hasher.Hash("password-ok");
        void Twin() => server.Execute("""
            INSERT INTO accounts (name, password_hash, password_salt, password_iterations, bound, created_at, app_version)
            VALUES ('mirré01', $h, $s, $i, 1, '2026-01-01 00:00:00', '1.0')
            """, ("$h", hash.Hash), ("$s", hash.Salt), ("$i", hash.Iterations));
#if QEL_POSTGRES
        // PostgreSQL's case-insensitive collation never let such twins in: nothing to keep there.
        Assert.ThrowsAny<Exception>(Twin);
        Assert.DoesNotContain("MIRRÉ01", Admin.Do(server, "names"));
        await Task.CompletedTask;
    }
#else
        Twin();
        server.Execute("DELETE FROM account_names");
        await server.RestartAsync();
        Assert.Equal(1L, Convert.ToInt64(server.Scalar("SELECT COUNT(*) FROM account_names WHERE name_key IS NULL")));
        // Both keep their own names and log in.
        Assert.Equal("mirré01", (await server.Store.FindByName("mirré01"))!.Name);
        Assert.Equal("MIRRÉ01", (await server.Store.FindByName("MIRRÉ01"))!.Name);
        var listed = Admin.Do(server, "names");
        Assert.Contains("mirré01: folds to the name of an older account", listed);
        Assert.DoesNotContain("Keeper1", listed);
    }
#endif
}
