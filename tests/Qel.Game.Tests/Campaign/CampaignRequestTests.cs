/*
 * Checks how campaign requests are built and how their replies are judged, without opening a
 * screen for most of it. A test scripts a reply, sends a CampaignServer call and then looks at the
 * recorded request or at the CampaignCall that comes back. The CampaignReads methods turn such a
 * call into a planet type, a level or boss flags and return false for anything they don't accept.
 * The last test opens each placeholder scene and follows its back button to the hub.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Net.GameServer;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Campaign;

/// <summary>The campaign request helper: forms, the credential key, error states, the secure-address rule and odd replies.</summary>
public sealed class CampaignRequestTests
{
    /// <summary>
    /// Sends one call as a logged-in pilot and returns it after the pilot is disposed of. This
    /// works because the scripted reply has already arrived by then, so callers can read the call's
    /// result straight away.
    /// </summary>
    private static CampaignCall Answered(Func<CampaignCall> send, Action<ScriptedHttpTransport> script)
    {
        using var pilot = Pilot.Scripted(script);
        pilot.LoggedInAs("pilot@qel.test", "secret-pw");
        return pilot.Do(send);
    }

    [Fact]
    public void Requests_carry_ID_and_Password_first_and_the_password_lives_under_its_own_credential_key()
    {
        using var pilot = Pilot.Scripted(f => f.Answer(CampaignEndpoints.PlanetChosen, "Rocky"));
        // The Infinite password is set first, so the later checks can show that neither a campaign
        // login nor Forget touches it.
        pilot.Do(() => InfinitePassword.Set("infinite-pw"));
        pilot.LoggedInAs("pilot@qel.test", "campaign-pw");
        pilot.Do(() => CampaignServer.PlanetChosen(CampaignPlanetType.EyeOfGroll));

        var sent = Assert.Single(pilot.Sent(CampaignEndpoints.PlanetChosen));
        Assert.Equal(HttpVerb.Post, sent.Method);
        // The order of the fields is checked as well as their presence: the account comes first
        // and the request's own field after it. EyeOfGroll goes out as "3".
        Assert.Equal(new[] { "ID", "Password", "PLANET_CHOSEN" }, sent.FieldNames);
        Assert.Equal(("pilot@qel.test", "campaign-pw", "3"), (sent["ID"], sent["Password"], sent["PLANET_CHOSEN"]));
        Assert.Equal("infinite-pw", pilot.Do(InfinitePassword.Get));
        Assert.False(pilot.Do(() => Prefs.HasKey(CampaignAccount.PasswordKey)), "the password went into the plain settings store");
        Assert.NotEqual(InfinitePassword.Key, CampaignAccount.PasswordKey);

        pilot.Do(CampaignAccount.Forget);
        Assert.Equal(("", ""), pilot.Do(() => (CampaignAccount.Id, CampaignAccount.Password)));
        Assert.Equal("infinite-pw", pilot.Do(InfinitePassword.Get));
    }

    [Theory]
    [InlineData("https://qel.example", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://qel.example", false)]
    [InlineData("http://10.0.0.2:5080", false)]
    [InlineData("ftp://qel.example", false)]
    [InlineData("", false)]
    public void Only_HTTPS_or_this_machine_gets_the_password(string baseAddress, bool sent)
    {
        using var pilot = Pilot.Scripted(f => f.AnswerWith(CampaignEndpoints.Login, _ => HttpReply.Ok(CampaignReplies.Login)));
        pilot.Do(() => GameHttp.Current.BaseAddress = baseAddress);
        var call = pilot.Do(() => CampaignServer.Login("pilot@qel.test", "secret-pw"));
        // A refused address must stop the call before the transport sees a request, and the caller
        // still gets a call back, marked as failed.
        Assert.Equal(sent ? 1 : 0, pilot.Fake!.Requests.Count);
        Assert.Equal(!sent, call.Failed);
        Assert.Equal(sent, call.Is(CampaignReplies.Login));
    }

    /// <summary>
    /// Only white space at the ends is forgiven. A capital letter or a double space inside makes
    /// the name unknown, and a good name with status 500 is refused as well; the value read is then
    /// an empty string.
    /// </summary>
    [Theory]
    [InlineData("eye of groll", 200, "eye of groll")]
    [InlineData("corrupted earth  \r\n", 200, "corrupted earth")]
    [InlineData("\tempty void", 200, "empty void")]
    [InlineData("Eye of Groll", 200, null)]
    [InlineData("eye  of groll", 200, null)]
    [InlineData("", 200, null)]
    [InlineData("Nope", 403, null)]
    [InlineData("eye of groll", 500, null)]
    public void The_planet_type_is_trimmed_and_taken_only_as_one_of_the_three(string reply, int status, string? type)
    {
        var call = Answered(CampaignServer.GetTipoPianeta, f => f.Answer(CampaignEndpoints.GetTipoPianeta, reply, status));
        Assert.Equal(type != null, CampaignReads.TryPlanetType(call, out var read));
        Assert.Equal(type ?? "", read);
    }

    /// <summary>
    /// Both ends of the range count, so 0 and 21 pass while -1 and 22 don't, and "7.0" is not a
    /// whole number. A refused level reads as 0, the same as a real level 0, so callers have to go
    /// by the returned bool.
    /// </summary>
    [Theory]
    [InlineData("0", 200, 0)]
    [InlineData("21", 200, 21)]
    [InlineData(" 7\n", 200, 7)]
    [InlineData("22", 200, null)]
    [InlineData("-1", 200, null)]
    [InlineData("7.0", 200, null)]
    [InlineData("", 200, null)]
    [InlineData("seven", 200, null)]
    [InlineData("7", 403, null)]
    public void The_level_is_a_whole_number_from_0_to_21(string reply, int status, int? level)
    {
        var call = Answered(CampaignServer.GetLevelGroll, f => f.Answer(CampaignEndpoints.GetLevelGroll, reply, status));
        Assert.Equal(level != null, CampaignReads.TryLevel(call, out var read));
        Assert.Equal(level ?? 0, read);
    }

    /// <summary>
    /// Fields beyond the third are ignored, so "1,1,1,1" reads as 1,1,1, and blanks around a field
    /// are dropped. Fewer than three fields, another digit or another separator refuses the whole
    /// reply.
    /// </summary>
    [Theory]
    [InlineData("1,0,1", "1,0,1")]
    [InlineData("1,1,1,1", "1,1,1")]
    [InlineData("0, 1 ,0", "0,1,0")]
    [InlineData("1,0", null)]
    [InlineData("", null)]
    [InlineData("1,0,2", null)]
    [InlineData("1,x,0", null)]
    [InlineData("1;0;1", null)]
    public void The_boss_flags_need_three_fields_of_0_or_1(string reply, string? flags)
    {
        var call = Answered(CampaignServer.GetBossCompleted, f => f.Answer(CampaignEndpoints.GetBossCompleted, reply));
        Assert.Equal(flags != null, CampaignReads.TryBosses(call, out var v, out var m, out var ma));
        if (flags != null) Assert.Equal(flags, $"{v},{m},{ma}");
    }

    [Fact]
    public void A_transport_error_is_a_failure_never_an_empty_reply()
    {
        var call = Answered(CampaignServer.GetBossCompleted, f => f.FailNetwork(CampaignEndpoints.GetBossCompleted));
        Assert.True(call.Failed);
        Assert.Equal("", call.Text);
        // Text is empty after a transport error, yet Is("") must be false, or a lost connection
        // would pass for an empty answer. The 403 below follows the same rule: its body matches,
        // but the call doesn't.
        Assert.False(call.Is(""));
        var refused = Answered(() => CampaignServer.Name("Rock"), f => f.Answer(CampaignEndpoints.Name, CampaignReplies.Nope, 403));
        Assert.False(refused.Is(CampaignReplies.Nope));
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void Each_placeholder_shows_its_name_and_leads_back_to_the_spaceport(string place)
    {
        using var pilot = Pilot.Scripted(f => f.Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done), new EmptyScene(CampaignScenes.Hub));
        pilot.Start(place, 1f);
        Assert.Equal(CampaignPlaceholderScene.TitleOf(place), pilot.TextOf("Title"));
        pilot.Tap(CampaignPlaceholderScene.BackButtonName);
        pilot.WaitForScene(CampaignScenes.Hub, 3f);
    }

    /// <summary>
    /// One row per entry in the game's own list, so a placeholder added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> Places() => new(CampaignScenes.Placeholders);
}
