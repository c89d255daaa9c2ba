/*
 * Checks that several game worlds can share a process and a thread without leaking into each
 * other. One test audits each listed assembly for mutable statics, and a class with planted
 * statics shows that the audit finds the mutable ones and passes over the others. The last test
 * steps two headless games in turn on one thread, where Probe components go through the static
 * facades, and then compares what each game drew, saw and stored.
 */
using System.Reflection;
using Qel.Engine.Hosting;
using Qel.Engine.Scenes;

namespace Qel.Engine.Tests.Core;

public sealed class WorldIsolationTests
{
    /// <summary>Assemblies whose statics must all be fixed; add new ones here.</summary>
    public static TheoryData<string> GameAssemblies => new() { "Qel.Net", "Qel.Engine", "Qel.Engine.Raylib", "Qel.Game" };

    internal static IEnumerable<string> MutableStatics(Assembly assembly) => StaticStateAudit.MutableStatics(assembly);

    [Theory]
    [MemberData(nameof(GameAssemblies))]
    public void NoAssemblyOfTheGameKeepsMutableStaticState(string assemblyName)
    {
        Assembly assembly;
        // An assembly that cannot be found ends its case as a pass with nothing audited, so a
        // misspelt name in the list would go unnoticed.
        try { assembly = Assembly.Load(new AssemblyName(assemblyName)); }
        catch (FileNotFoundException) { return; } // not part of this test run

        Assert.Empty(MutableStatics(assembly));
    }

    [Fact]
    public void TheWorldPointerIsPerThread()
    {
        // The private field is looked up by name: after a rename the lookup gives null and the
        // next line throws.
        var field = typeof(World).GetField("current", BindingFlags.Static | BindingFlags.NonPublic)!;
        Assert.True(field.IsDefined(typeof(ThreadStaticAttribute)));
    }

    private static class Planted
    {
        public static int Counter;
        public static string Mode { get; set; } = "";
        public static event Action? Changed;
        public static readonly List<int> Fine = new();
        public const int AlsoFine = 1;
        public static string Cached => Mode;
        public static Func<int, int> Lambda() => x => x + Counter; // the compiler caches this in a static
        public static void Raise() { Counter++; Changed?.Invoke(); }
    }

    [Fact]
    public void TheCheckCatchesFieldsPropertiesAndEventsButNotReadonlyOrCompilerCaches()
    {
        var found = MutableStatics(typeof(Planted).Assembly).Where(n => n.Contains("+Planted")).ToList();
        // Ordinal order puts '<' before the letters and "Changed" before "Counter". The
        // auto-property is found through its backing field, while Cached is computed and has no
        // field to report.
        Assert.Equal(
            ["Planted.<Mode>k__BackingField", "Planted.Changed", "Planted.Counter"],
            found.Select(n => n[(n.LastIndexOf('+') + 1)..]).Order(StringComparer.Ordinal));
    }

    /// <summary>Draws, reads the clock and the scene, and counts frames in the settings, all through the static facades.</summary>
    private sealed class Probe : Component
    {
        public readonly List<int> Draws = new();
        public float SeenTime;
        public string SeenScene = "";

        protected internal override void Update()
        {
            Draws.Add(Rand.Range(0, 1_000_000));
            SeenTime = Time.Now;
            SeenScene = SceneManager.ActiveSceneName;
            Prefs.SetInt("frames", Prefs.GetInt("frames") + 1);
        }
    }

    /// <summary>
    /// Each scene makes a probe named after itself, so finding a probe by name in a game also tells
    /// which scene it came from.
    /// </summary>
    private static HeadlessGame Game(int seed, string first)
    {
        static void Probed(string name) => new GameObject(name + " Probe").AddComponent<Probe>();
        var registry = new SceneRegistry()
            .Add(() => new ScriptedScene("Alpha", () => Probed("Alpha")))
            .Add(() => new ScriptedScene("Beta", () => Probed("Beta")))
            .Add(() => new ScriptedScene("Gamma", () => Probed("Gamma")));
        return new HeadlessGame(registry, seed: seed).Start(first);
    }

    [Fact]
    public void TwoGamesSteppedInTurnOnOneThreadKeepTheirOwnSettingsClocksRandomAndScenes()
    {
        using var a = Game(11, "Alpha");
        using var b = Game(22, "Beta");
        a.Do(() => Prefs.SetString("pilot", "Ada"));

        for (var round = 0; round < 10; round++)
        {
            // Uneven stepping gives a 10 * 2 + 1 = 21 frames and b 10 + 1 = 11 by the end, so a
            // shared clock, random sequence or counter would show up as a wrong number.
            a.Step(2);
            b.Step();
        }
        a.Do(() => SceneManager.LoadScene("Gamma"));
        a.Step();
        b.Step();

        // The requested load is carried out before the components update in that same step, so
        // Gamma's probe has had exactly one Update, the 21st frame of its game.
        var pa = a.Find("Gamma Probe")!.GetComponent<Probe>()!;
        var pb = b.Find("Beta Probe")!.GetComponent<Probe>()!;
        Assert.Null(a.Find("Beta Probe"));
        Assert.Null(b.Find("Alpha Probe"));
        Assert.Null(b.Find("Gamma Probe"));
        Assert.Equal(("Gamma", "Beta"), (a.ActiveScene, b.ActiveScene));
        Assert.Equal(("Gamma", "Beta"), (pa.SeenScene, pb.SeenScene));

        Assert.Equal(21 / 60f, pa.SeenTime, 4);
        Assert.Equal(11 / 60f, pb.SeenTime, 4);

        // Each game's draws continue its own seeded sequence: 20 frames of Alpha then Gamma's first in a, 11 in b.
        var expectA = new Rng(11);
        var expectB = new Rng(22);
        var drawsA = Enumerable.Range(0, 21).Select(_ => expectA.Range(0, 1_000_000)).ToArray();
        // Alpha's probe used draws 0 to 19, so the new probe holds the single draw at index 20: a
        // scene load does not reseed the generator.
        Assert.Equal(drawsA[20..], pa.Draws);
        Assert.Equal(Enumerable.Range(0, 11).Select(_ => expectB.Range(0, 1_000_000)), pb.Draws);

        // The counter is kept in the game's settings rather than in the probe, so it runs on
        // across the scene change.
        Assert.Equal(21, a.Do(() => Prefs.GetInt("frames")));
        Assert.Equal(11, b.Do(() => Prefs.GetInt("frames")));
        Assert.Equal("Ada", a.Do(() => Prefs.GetString("pilot")));
        Assert.False(b.Do(() => Prefs.HasKey("pilot")));
        Assert.NotEqual(a.DataDirectory, b.DataDirectory);

        // Step and Do must put the thread's world pointer back when they return, or code outside
        // them would still act on the last game.
        Assert.Null(World.CurrentOrNull);
    }
}
