using Qel.Engine;
using Qel.Engine.Hosting;
using Qel.Game.Scenes;
using Qel.Game.Tests.Home;
using Qel.Game.Tests.Run;
using Qel.Game.Tests.SelectLevel;
using Parts = Qel.Game.StartingSceneMgr.LoginPanelParts;

namespace Qel.Game.Tests.Layout;

/// <summary>
/// The main screens and panels of the Infinite mode: no two visible texts overlap, no text leaves its box or runs
/// into another's button, no two buttons lie on each other, and every text reads at 4.5:1 or better on what is under it.
/// </summary>
public sealed class ScreenLayoutTests
{
    public static TheoryData<string> Screens => new()
    {
        "home", "home: Settings", "home: Achievements", "home: More", "home: Links", "home: Info", "home: Planet Info", "home: Vaza", "home: Mogar",
        "account: choice", "account: create", "account: log in",
        "galaxy selection",
        "galaxy 1", "galaxy 2", "galaxy 3", "galaxy 4", "galaxy 5", "galaxy 6", "instant play", "recap",
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Texts_neither_overlap_nor_leave_their_boxes_and_read_clearly(string screen)
    {
        var (frame, dispose) = Open(screen);
        try
        {
            var faults = TextLayoutProbe.Faults(frame);
            Assert.True(faults.Count == 0, $"{screen}:\n  " + string.Join("\n  ", faults));
        }
        finally
        {
            dispose();
        }
    }

    private static (Qel.Engine.Rendering.DrawList, Action) Open(string screen)
    {
        if (screen.StartsWith("home", StringComparison.Ordinal))
        {
            var home = HomeGame.Open(() => HomeGame.SignedIn());
            home.Advance(2.5f);
            if (screen.Split(": ") is [_, var panel])
            {
                home.Game.Tap(home.Game.Find(panel + " Button") ?? throw new Xunit.Sdk.XunitException($"no \"{panel} Button\""));
                home.Advance(2.5f);
                if (panel == "Vaza") Assert.NotNull(home.Game.Find(StartingScene.VazaScreenName));
                if (panel == "Mogar") Assert.NotNull(home.Game.Find(StartingScene.MogarScreenName));
            }
            return (home.Game.Renderer.Last!, home.Dispose);
        }
        if (screen == "recap")
        {
            var end = new RunGame(galaxy: 2);
            end.Game.Advance(3f);
            end.Do(() => GameManagerInfinite.Player!.DealDamageToMe(10_000_000, 0, 0, 0, 0, 0));
            Assert.True(end.Game.RunUntil(() => GameObject.Find(InfiniteGalaxyScene.EndPanelName) != null, GameManagerInfinite.RecapDelay + 3f), "no recap");
            end.Game.Advance(4f);
            return (end.Game.Renderer.Last!, end.Dispose);
        }
        if (screen.StartsWith("account", StringComparison.Ordinal))
        {
            var home = HomeGame.Open();
            home.Advance(2.5f);
            var sub = screen switch { "account: create" => Parts.Create, "account: log in" => Parts.LogIn, _ => -1 };
            if (sub >= 0)
            {
                var button = sub == Parts.Create ? "Create Account Button" : "Log In Button";
                home.Game.Tap(home.Find(button));
                home.Advance(1f);
            }
            return (home.Game.Renderer.Last!, home.Dispose);
        }
        if (screen == "galaxy selection")
        {
            var selection = SelectionGame.Open();
            selection.Advance(2.5f);
            return (selection.Game.Renderer.Last!, selection.Dispose);
        }
        var galaxy = screen == "instant play" ? 0 : int.Parse(screen["galaxy ".Length..]);
        var run = new RunGame(galaxy: galaxy);
        run.Game.Advance(6f);
        return (run.Game.Renderer.Last!, run.Dispose);
    }
}
