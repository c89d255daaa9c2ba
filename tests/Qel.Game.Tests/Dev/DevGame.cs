using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Engine.Net;
using Qel.Game.OnlineScriptsDef.older;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Dev;

/// <summary>A dev scene in a headless game on a seeded store, with no network (every request fails at once).</summary>
public sealed class DevGame : IDisposable
{
    public HeadlessGame Game { get; }

    public DevGame(string scene, Action? seed = null, int rngSeed = 7, float fps = 60)
    {
        Game = GameFixture.NewGame(rngSeed);
        Game.FrameSeconds = 1f / fps;
        GameHttp.Of(Game.World).Transport = new ScriptedHttpTransport();
        if (seed != null) Game.Do(seed);
        Game.Start(scene);
        Game.Step(2);
    }

    public T Do<T>(Func<T> f) => Game.Do(f);
    public void Do(Action a) => Game.Do(a);
    public void Advance(float seconds) => Game.Advance(seconds);
    public void Step(int frames = 1) => Game.Step(frames);

    public DataLoader Planet => Game.Do(() => GameObject.Find(ManagerTolm.LocalName)?.GetComponent<DataLoader>())
        ?? throw new Xunit.Sdk.XunitException($"No older planet in \"{Game.ActiveScene}\".");

    public T Component<T>() where T : Component => Game.Component<T>();

    /// <summary>Runs until the condition holds, failing with what was awaited after a generous stretch of game time.</summary>
    public void Until(Func<bool> condition, string what, float maxSeconds = 120)
    {
        Assert.True(Game.RunUntil(() => Game.Do(condition), maxSeconds), $"{what} did not happen within {maxSeconds} s of game time");
    }

    /// <summary>The planet touches an enemy of this tag, contact damage and category (before the enemy's own start can change it).</summary>
    public void Touch(string tag, int danno, string category = "") => Game.Do(() =>
    {
        var o = new GameObject("Test " + tag) { Tag = tag };
        var stats = o.AddComponent<OnlineScriptsDef.levels.AI_stats>();
        stats.DANNO = danno;
        stats.Category = category;
        GameObject.Find(ManagerTolm.LocalName)!.GetComponent<DataLoader>()!.Touch(o);
        GameObject.Destroy(o);
    });

    public void Dispose() => Game.Dispose();
}
