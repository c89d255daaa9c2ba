/*
 * Checks draw order in the last rendered frame of a campaign screen whose window is open. Each
 * theory row names a screen, which Open brings up in a scripted game, handing back the running
 * pilot and the window's name. The test then finds the first veil in the draw list and traces
 * every later visible command up to its ancestor directly under the window's canvas. That
 * ancestor's sibling index, or its presence in the row's list, decides whether the command is a
 * fault.
 */
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Net.GameServer;
using Qel.Engine.Rendering;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.Scenes;
using Qel.Game.Scenes.Campaign;
using Qel.Game.Tests.Campaign;
using Qel.Game.Tests.Support;

namespace Qel.Game.Tests.Layout;

/// <summary>
/// A campaign window dims the whole screen under it: nothing built before the open window is drawn after its veil,
/// even what the scene built after its first window (Vaza at the hub, the planets' levels and the bottom row).
/// </summary>
public sealed class WindowVeilTests
{
    /// <summary>Each screen with what must dim under its window, whenever the scene built it.</summary>
    public static TheoryData<string, string[]> Screens => new()
    {
        { "hub places", new[] { SpaceportScene.VazaName } },
        { "hub welcome", new[] { SpaceportScene.VazaName } },
        { "planet choice warning", new[] { PlanetChoiceScene.StatsButtonName, PlanetChoiceScene.TwoPlayersName, PlanetChoiceScene.BackButtonName } },
    };

    /// <summary>
    /// Sibling order alone misses objects the scene built after the window, since their index is
    /// higher than the window's; the row's names catch those.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void Nothing_under_an_open_window_draws_over_its_veil(string screen, string[] dimmed)
    {
        using var p = Open(screen, out var windowName);
        p.Run(0.3f);
        var frame = p.Game.Renderer.Last!.Commands;
        var veil = -1;
        // The loop stops at the first match, so with several veils in the frame the earliest drawn
        // one sets the starting point.
        for (var i = 0; i < frame.Count && veil < 0; i++)
            if (frame[i].Source?.Name.EndsWith(" Veil", StringComparison.Ordinal) == true && frame[i].Color.a > 0.05f) veil = i;
        Assert.True(veil >= 0, $"{screen}: no veil drawn");
        var window = p.Find(windowName).Transform;
        var canvas = window.Parent!;
        var windowAt = p.Do(() => window.GetSiblingIndex());
        var faults = new List<string>();
        p.Do(() =>
        {
            for (var i = veil + 1; i < frame.Count; i++)
            {
                var c = frame[i];
                if (c.Source == null || c.Color.a <= 0.05f) continue;
                // Climbs to the canvas's direct child, as only siblings of the window have
                // comparable indices. A source outside this canvas ends at a root with no parent
                // and is skipped below.
                var top = c.Source.Transform;
                while (top.Parent != null && top.Parent != canvas) top = top.Parent;
                // With the window at index 5, a command under sibling 3 is a fault, one under
                // sibling 7 only if listed, and the window's own content (5) passes unless listed.
                if (top.Parent == canvas && (top.GetSiblingIndex() < windowAt || dimmed.Contains(top.GameObject.Name)))
                    faults.Add($"\"{c.Source.Name}\" (under \"{top.GameObject.Name}\")");
            }
        });
        Assert.True(faults.Count == 0, $"{screen}: drawn over the veil of \"{windowName}\":\n  " + string.Join("\n  ", faults.Distinct()));
    }

    /// <summary>
    /// The caller owns the returned pilot and must dispose it. Any name starting with "hub" other
    /// than "hub welcome" opens the places window; all other names open the planet warning.
    /// </summary>
    private static Pilot Open(string screen, out string windowName)
    {
        if (screen.StartsWith("hub", StringComparison.Ordinal))
        {
            var hub = Pilot.Scripted(f => f.Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done)
                .Answer(CampaignEndpoints.GetBossCompleted, "0,0,0")
                .Answer(CampaignEndpoints.GetTipoPianeta, CampaignPlanets.EyeOfGroll)
                .Answer(CampaignEndpoints.GetLevelGroll, "6"), new EmptyScene(CampaignScenes.Login));
            hub.LoggedInAs("pilot@qel.test", "secret-pw");
            hub.Start(CampaignScenes.Hub, 0.2f);
            if (screen == "hub welcome")
            {
                hub.Do(() => hub.Find("Canvas").Transform.Find(SpaceportScene.WelcomeName)!.GameObject.SetActive(true));
                windowName = SpaceportScene.WelcomeName;
            }
            else
            {
                // The welcome window is closed first so that the places window is the one under
                // test.
                if (hub.Shown(SpaceportScene.WelcomeName)) hub.Do(() => hub.Find(SpaceportScene.WelcomeName).SetActive(false));
                // The opening fade takes taps until it clears.
                hub.Run(1.5f);
                hub.Tap("Places Info Button");
                windowName = "Info Places";
            }
            return hub;
        }
        var choice = Pilot.Scripted(f => f.Answer(CampaignEndpoints.LastActivity, CampaignReplies.Done),
            new EmptyScene(CampaignScenes.Hub), new EmptyScene(CampaignScenes.Name));
        choice.LoggedInAs("pilot@qel.test", "secret-pw");
        choice.Start(CampaignScenes.PlanetChoice, 1.2f);
        choice.Tap("EYE OF GROLL");
        choice.Run(0.5f);
        choice.Tap(PlanetChoiceScene.ContinueButtonName);
        windowName = PlanetChoiceScene.WarningName;
        return choice;
    }
}
