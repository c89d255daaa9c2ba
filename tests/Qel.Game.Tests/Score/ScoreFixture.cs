using Qel.Engine;
using Qel.Engine.Net;
using Qel.Game.Requests;
using Qel.Net.GameServer;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Run;

namespace Qel.Game.Tests.Score;

/// <summary>Helpers for a galaxy run whose score keeper and EXP bar are under test.</summary>
internal static class ScoreRun
{
    public const string Account = "Nova", Password = "password1", PassCode = "S-2026-12";

    /// <summary>A galaxy run (quiet: no waves, so the planet lives as long as the test wants), with a scripted server.</summary>
    public static RunGame Open(out ScriptedHttpTransport server, string scene = Level1Infinite.SceneName, Action<SettingsSeed>? settings = null, bool signedIn = true)
    {
        var run = new RunGame(manager: ManagerKind.Galaxy1, scene: scene, settings: s =>
        {
            if (signedIn)
            {
                s.String("PlanetNameInfinite", Account);
                Credentials.Set(InfinitePassword.Key, Password);
                s.String("StagesPasscode", PassCode);
            }
            settings?.Invoke(s);
        });
        server = new ScriptedHttpTransport()
            .Answer(Endpoints.PostScore, "Done")
            .Answer(Endpoints.PostBlurredScore, "Done");
        GameHttp.Of(run.Game.World).Transport = server;
        run.Quiet();
        return run;
    }

    public static ScoreManagerInfinite Score(this RunGame run) => run.Manager.Score!;

    public static ManagerTolmOffline Planet(this RunGame run) => run.Do(() => GameManagerInfinite.Player!);

    /// <summary>Kills the planet through its own hits, as asteroids would.</summary>
    public static void Kill(this RunGame run)
    {
        Assert.True(run.RunUntil(() =>
        {
            var p = GameManagerInfinite.Player!;
            if (p.isAlive) p.DealDamageToMe(100000, 0, 0, 0, 0, 0);
            return !p.isAlive;
        }, 5f), "the planet did not die");
    }

    /// <summary>Kills the planet and steps until the recap panel is open (the run banked by then).</summary>
    public static void DieAndOpenRecap(this RunGame run)
    {
        run.Kill();
        Assert.True(run.RunUntil(() => GameObject.Find(Level1Infinite.EndPanelName) != null, GameManagerInfinite.RecapDelay + 1f), "no recap");
    }

    /// <summary>Steps until the end buttons are usable: the EXP bar has finished.</summary>
    public static void WaitForBarEnd(this RunGame run, float maxSeconds = 20f) =>
        Assert.True(run.RunUntil(() => GameObject.Find(Level1Infinite.RestartButtonName)?.GetComponent<Button>() is { interactable: true }, maxSeconds),
            "the EXP bar did not finish");

    public static void Float(this SettingsSeed seed, string key, float value) => Prefs.SetFloat(key, value);

    public static int Int(this RunGame run, string key) => run.Do(() => Prefs.GetInt(key));
    public static float Float(this RunGame run, string key) => run.Do(() => Prefs.GetFloat(key));
    public static string Text(this RunGame run, Func<ScoreManagerInfinite, Text?> text) => run.Do(() => text(run.Score())!.text);
}
