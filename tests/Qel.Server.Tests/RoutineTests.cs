/*
 * Checks that a coroutine yielding a GameRequest is resumed by the frame loop and by nothing else.
 * StartGame builds a headless game with a probe component whose LogIn stores the request, yields
 * it and copies the reply text afterwards. One test holds a scripted reply back and counts frames;
 * the other talks to a running server over HTTP.
 */
using System.Collections;
using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.Scenes;

namespace Qel.Server.Tests;

/// <summary>A timed routine waits for its request while the frame loop goes on.</summary>
public sealed class RoutineTests
{
    private sealed class EmptyScene : SceneDefinition
    {
        public override string Name => "Main";
        public override void Build() { }
    }

    private sealed class LoginProbe : Component
    {
        public GameRequest? Request;
        public string? Reply;
        public int Updates;

        public IEnumerator LogIn()
        {
            Request = GameHttp.Current.Login("Typed", "typed-pass", Application.Version);
            // Reply stays null until a frame finds the request done, which is how the tests tell
            // "reply arrived" from "routine resumed".
            yield return Request;
            Reply = Request.Text;
        }

        protected override void Update() => Updates++;
    }

    private static (HeadlessGame Game, LoginProbe Probe) StartGame()
    {
        var game = new HeadlessGame(new SceneRegistry().Add<EmptyScene>()).Start("Main");
        var probe = game.Do(() => new GameObject("Probe").AddComponent<LoginProbe>());
        game.Step();
        return (game, probe);
    }

    [Fact]
    public void The_routine_resumes_in_a_later_frame_once_the_reply_is_in()
    {
        var (game, probe) = StartGame();
        using var owned = game;
        var fake = new ScriptedHttpTransport { Hold = true }.Answer(Endpoints.Login, "Binded\n");
        // The transport has to be swapped before the routine starts, since LogIn issues its
        // request as soon as it first runs.
        game.Do(() => GameHttp.Current.Transport = fake);

        game.Do(() => probe.StartCoroutine(probe.LogIn()));
        var before = probe.Updates;
        game.Step(30);

        Assert.Null(probe.Reply);
        Assert.False(probe.Request!.IsDone);
        // One Update per step shows that the pending request did not stall the loop.
        Assert.Equal(before + 30, probe.Updates);

        fake.ReleaseAll();
        Assert.Null(probe.Reply); // nothing runs outside the frame loop
        game.Step();
        Assert.Equal("Binded\n", probe.Reply);
        Assert.Equal(LoginReply.BoundElsewhere, InfiniteReplies.ReadLogin(probe.Request, out _));
    }

    [Fact]
    public async Task A_routine_gets_a_real_reply_over_http()
    {
        await using var server = await TestServer.StartAsync();
        var (game, probe) = StartGame();
        using var owned = game;
        game.Do(() => GameHttp.Current.BaseAddress = server.Server.BaseAddress);

        game.Do(() => probe.StartCoroutine(probe.LogIn()));
        // No step has run since StartCoroutine, so the routine must already have reached its first
        // yield for Request to be set. Awaiting it completes the request only; the next step fills
        // Reply.
        await probe.Request!.Done();
        game.Step();

        Assert.Equal("Error", probe.Reply); // no such account yet
        Assert.Equal(HttpVerb.Post, probe.Request!.Method);
    }
}
