/*
 * Sends a running server wrong, partial and oversized input and checks both the reply and that
 * stored data is unchanged. The base class supplies the server, its address and a device, with the
 * account "Valid" in place before each case. Registration and login go through the game's own
 * client, while RawClient sends what that client would not produce. Broken rules of registration
 * come back as ordinary reply texts; refused or malformed requests get an HTTP error status, with
 * "Error" as the body where one is checked.
 */
using System.Net.Http;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Server.Tests;

/// <summary>The server checks every input itself; nothing malformed gets past it or makes it fail.</summary>
public sealed class ServerValidationTests : OneAccountServerTest
{
    /// <summary>
    /// The name matters to the cases below: registering "VALID" is answered "Exists" only because
    /// this account is there and names are compared without case.
    /// </summary>
    public ServerValidationTests() : base("Valid") { }

    /// <summary>
    /// The cases sit on both sides of each bound: names of 5 to 14 characters and passwords of 8 to
    /// 21 are accepted.
    /// </summary>
    [Theory]
    [InlineData("Abcd", "password", "Invalid Name or Password")]          // name of 4
    [InlineData("Abcde", "password", "Account Created")]                  // name of 5, password of 8
    [InlineData("Abcdefghijklmn", "passwordpasswordpassw", "Account Created")] // 14 and 21
    [InlineData("Abcdefghijklmno", "password", "Invalid Name or Password")]    // name of 15
    [InlineData("Abcde", "passwor", "Invalid Name or Password")]          // password of 7
    [InlineData("Abcde", "passwordpasswordpasswo", "Invalid Name or Password")] // password of 22
    [InlineData("Ab,cde", "password", "Invalid Name or Password")]       // would break comma lists
    [InlineData("Ab\ncde", "password", "Invalid Name or Password")]
    [InlineData(" Abcde", "password", "Invalid Name or Password")]
    [InlineData("VALID", "password", "Exists")]                          // names differ by more than case
    public async Task Registration_enforces_the_account_rules(string name, string password, string reply)
    {
        var r = await device.Http.Register(name, password, "1.0").Done();
        // A refused registration is still a successful HTTP exchange, so the game reads the reason
        // from the text and not from Error.
        Assert.Null(r.Error);
        Assert.Equal(reply, r.Text);
    }

    /// <summary>
    /// Each endpoint is listed with its full set of fields, so that a refusal cannot be put down to
    /// a missing one. The two pushes take theirs from SaveLayout and follow it when it changes.
    /// </summary>
    public static TheoryData<string, string[]> AuthenticatedRequests => new()
    {
        { Endpoints.PullSave, new[] { "Name", "Password", "AppVersion" } },
        { Endpoints.DeviceLogout, new[] { "Name", "Password", "AppVersion" } },
        { Endpoints.SpecialAchievements, new[] { "Name", "Password", "AppVersion" } },
        { Endpoints.PushQuestLine, SaveLayout.QuestPushOrder.ToArray() },
        { Endpoints.PushStats, SaveLayout.StatsPushOrder.ToArray() },
        { Endpoints.PostScore, new[] { "Name", "Password", "Score", "AppVersion", "LevelName", "StagesPassCode" } },
        { Endpoints.PostBlurredScore, new[] { "Name", "Password", "Score", "LevelName", "AppVersion" } },
    };

    [Theory]
    [MemberData(nameof(AuthenticatedRequests))]
    public async Task A_request_with_the_wrong_password_is_refused_and_changes_nothing(string path, string[] fields)
    {
        var before = string.Join(",", await server.Store.ReadSave((await server.Store.FindByName("Valid"))!));
        // Every field but the password gets a value meant to be acceptable, with "1" for any not
        // named here, which leaves the password as the reason for the 403.
        var form = fields.Select(f => (f, f switch { "Name" => "Valid", "Password" => "password-no", "LevelName" => "1", "StagesPassCode" => "", _ => "1" })).ToArray();

        var (status, text) = await RawClient.PostFormAsync(Address, path, form);

        Assert.Equal(403, status);
        Assert.Equal("Error", text);
        Assert.Equal(before, string.Join(",", await server.Store.ReadSave((await server.Store.FindByName("Valid"))!)));
        // Matches the form above, which posts to galaxy 1 with an empty pass code; a score that
        // slipped through would be found under this key.
        Assert.Null(await server.Store.BestScore((await server.Store.FindByName("Valid"))!.Id, 1, false, ""));
        // The account must still count as bound to a device. This is what would show a
        // DeviceLogout that took effect despite the wrong password.
        Assert.Equal(LoginReply.BoundElsewhere, InfiniteReplies.ReadLogin(await device.Http.Login("Valid", "password-ok", "1.0").Done(), out _));
    }

    /// <summary>
    /// Bodies are written out as raw text because a repeated field, a missing one or a repeated
    /// query value has to reach the server exactly so. An unknown or absent function name is a 404,
    /// whereas naming two functions is a 400.
    /// </summary>
    public static TheoryData<string, string, int> MalformedRequests => new()
    {
        { Endpoints.Login, "Name=Valid", 400 },                                            // no password
        { Endpoints.Login, "Name=Valid&Name=Other&Password=password-ok&AppVersion=1", 400 }, // a field twice
        { Endpoints.Login, "Name=Valid&Password=password-ok&AppVersion=" + new string('9', 300), 400 },
        { Endpoints.PostScore, "Name=Valid&Password=password-ok&Score=12a&AppVersion=1&LevelName=1&StagesPassCode=S", 400 },
        { Endpoints.PostScore, "Name=Valid&Password=password-ok&Score=99999999999&AppVersion=1&LevelName=1&StagesPassCode=S", 400 },
        { Endpoints.PostScore, "Name=Valid&Password=password-ok&Score=-1&AppVersion=1&LevelName=1&StagesPassCode=S", 400 },
        { Endpoints.PostScore, "Name=Valid&Password=password-ok&Score=10&AppVersion=1&LevelName=7&StagesPassCode=S", 400 },
        { Endpoints.PostBlurredScore, "Name=Valid&Password=password-ok&Score=10&LevelName=4&AppVersion=1", 400 },
        { Endpoints.PushQuestLine, "Name=Valid&Password=password-ok&AppVersion=1&VazaQuestNum=1", 400 }, // a partial push
        { "/Login.php?f=NoSuchFunction", "Name=Valid&Password=password-ok", 404 },
        { "/Login.php", "Name=Valid&Password=password-ok", 404 },
        { "/Login.php?f=LoginINFINITE&f=RegisterINFINITE", "Name=Valid&Password=password-ok", 400 },
    };

    [Theory]
    [MemberData(nameof(MalformedRequests))]
    public async Task Malformed_input_gets_a_plain_Error_reply(string path, string body, int status)
    {
        var reply = await RawClient.PostRawAsync(Address, path, body);
        Assert.Equal((status, "Error"), reply);
    }

    [Fact]
    public async Task A_stats_push_with_a_bad_number_writes_nothing()
    {
        var prefs = device.Prefs;
        prefs.SetInt("AstDestroyed", 55);
        var good = InfiniteForms.Stats(prefs, "Valid", "password-ok", "1.0").Fields.ToList();
        // Starts from a complete, valid form and spoils one field, so the push fails on that
        // number alone and not for being partial.
        var badExp = good.Select(f => f.Key == "TotExpInfinite" ? new KeyValuePair<string, string>(f.Key, "NaN") : f).ToList();

        var reply = await RawClient.SendAsync(Address, HttpMethod.Post, Endpoints.PushStats, new FormUrlEncodedContent(badExp));

        Assert.Equal((400, "Error"), reply);
        // The first save element must still be "0" although the form also carried good values such
        // as the 55. A push is stored whole or not at all.
        Assert.Equal("0", (await server.Store.ReadSave((await server.Store.FindByName("Valid"))!))[0]);
    }

    [Theory]
    [InlineData("GET", Endpoints.Login, 405)]
    [InlineData("HEAD", Endpoints.PullSave, 405)]
    [InlineData("GET", "/index.php", 404)]
    [InlineData("POST", "/", 404)]
    public async Task Other_methods_and_paths_are_refused(string method, string path, int status)
    {
        var (code, text) = await RawClient.SendAsync(Address, new HttpMethod(method), path);
        Assert.Equal(status, code);
        // A HEAD response has no body by the rules of HTTP, so only its status can be compared.
        if (method != "HEAD") Assert.Equal("Error", text);
    }

    /// <summary>
    /// The second body would be a valid login form under the right content type, so there the
    /// declared type alone causes the refusal.
    /// </summary>
    [Theory]
    [InlineData("application/json", "{\"Name\":\"Valid\"}")]
    [InlineData("text/plain", "Name=Valid&Password=password-ok")]
    public async Task A_body_that_is_not_a_form_is_malformed(string contentType, string body)
    {
        Assert.Equal((400, "Error"), await RawClient.PostRawAsync(Address, Endpoints.Login, body, contentType));
    }

    [Fact]
    public async Task An_oversized_body_is_refused_without_a_server_error()
    {
        var body = "Name=Valid&Password=password-ok&Pad=" + new string('x', 200_000);
        var (status, _) = await RawClient.PostRawAsync(Address, Endpoints.Login, body);
        // Any client error status will do, as the point is that the 200,036-byte body is turned
        // away as the sender's mistake and leaves no "Error: " in the log.
        Assert.InRange(status, 400, 499);
        Assert.DoesNotContain("Error: ", server.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Every_loopback_link_the_game_ships_is_a_page_of_this_server()
    {
        // Climbs from the test binaries' folder to the nearest parent holding the settings file,
        // so the test does not depend on the build's output depth. Running past the root leaves
        // null, which the assertion below reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "assets", "settings", "game-settings.json"))) dir = dir.Parent;
        Assert.NotNull(dir);
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir!.FullName, "assets", "settings", "game-settings.json")));
        var site = json.RootElement.GetProperty("qelWebsitePath").GetString()!;
        var links = json.RootElement.EnumerateObject().Where(p => p.Name.EndsWith("Url", StringComparison.Ordinal)).Select(p => p.Value.GetString()!).ToList();
        // With no links the loop would check nothing and the test would pass, for example after
        // the settings were renamed away from the "Url" ending.
        Assert.NotEmpty(links);

        foreach (var link in links)
        {
            // Requiring the slash right after the site makes the slice below a rooted path: the
            // site followed by "/help.html" is requested as "/help.html".
            Assert.StartsWith(site + "/", link);
            var (status, text) = await RawClient.SendAsync(Address, HttpMethod.Get, link[site.Length..]);
            Assert.True(status == 200 && text.Length > 0, $"{link}: {status}");
        }
        // Shows that the 200s above mean something: a server that answered every path with a page
        // would fail here.
        Assert.Equal(404, (await RawClient.SendAsync(Address, HttpMethod.Get, "/no-such-page.html")).Status);
    }
}
