/*
 * Plays campaign levels through CampaignStage and judges them mostly by the last recorded list of
 * draw commands, not by pixels. The position in that list is the drawing order, so a later command
 * covers an earlier one wherever their boxes meet. Under and Within tie a command to a part of the
 * object tree through its source, World gathers the objects that get moved onto the HUD, and
 * HudFaults turns order and overlap into readable faults. Each test disposes the stage it opened,
 * while the server is shared through the class fixture.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Game.OnlineScriptsDef.entry;
using Qel.Game.OnlineScriptsDef.planet;
using Qel.Game.Tests.Campaign;

namespace Qel.Game.Tests.Layout;

/// <summary>
/// A level's HUD over its world: with rocks and the boss pushed onto the score and the bars, every part of the HUD
/// is drawn after whatever of the world lies under it, and nothing but a panel the player asked for covers it.
/// </summary>
public sealed class CampaignHudTests : IClassFixture<Qel.Game.Tests.Account.LocalServer>
{
    private readonly Qel.Game.Tests.Account.LocalServer local;

    public CampaignHudTests(Qel.Game.Tests.Account.LocalServer local) => this.local = local;

    public static TheoryData<string> Levels => new() { "level 1", "level 2", "voral", "mogron", "maeritios", "naesal" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_HUD_is_drawn_over_the_world_even_with_enemies_on_it(string level)
    {
        using var p = new CampaignStage(local.Server).Reach(level);
        var hud = p.Find("UI");
        // Every living thing of the world moves onto the score and the bars.
        p.Do(() =>
        {
            // The spots are high on the screen, between y 305 and 430, and are handed out in
            // rotation: the sixth object goes back to (0, 430). Objects may therefore pile up on
            // one spot, which does no harm here.
            var spots = new[] { new Vector2(0, 430), new Vector2(-130, 380), new Vector2(130, 380), new Vector2(0, 305), new Vector2(-200, 330) };
            var k = 0;
            foreach (var o in World(p)) o.Transform.Position = new Vector3(spots[k++ % spots.Length], 0);
        });
        // The last frame was drawn before the move, so one more must be drawn. A single step gives
        // the level little time to carry the objects away again.
        p.Step();
        var frame = p.Game.Renderer.Last!.Commands;
        var world = p.Do(() => World(p));
        // Guards against an empty pass: unless a world object's own sprite is drawn above y 280,
        // nothing has been pushed onto the HUD and a clean result would prove nothing.
        Assert.Contains(frame, c => c.Kind == DrawKind.Sprite && world.Any(w => c.Source == w) && c.Center.Y > 280);
        var faults = HudFaults(frame, hud);
        Assert.True(faults.Count == 0, $"{level}:\n  " + string.Join("\n  ", faults));
    }

    /// <summary>
    /// The level's end: the reward panel and the loot panel hold their content with no empty window, stand clear of
    /// the end panel and the bars, and one light veil leaves the level in view behind them.
    /// </summary>
    [Theory]
    [InlineData("level end", Qel.Game.Scenes.Campaign.LevelEndKit.RewardPanelName)]
    [InlineData("loot", "Loot Backdrop")]
    public void The_end_panels_fit_their_content_and_leave_the_level_in_view(string screen, string panelName)
    {
        using var p = new CampaignStage(local.Server).Reach(screen);
        var frame = p.Game.Renderer.Last!.Commands;
        // Turns a centre and size into a box held by its lower left corner. The absolute values
        // keep width and height positive whatever sign the size carries.
        static RectF Box(in DrawCommand c) => new(c.Center.X - MathF.Abs(c.Size.X) / 2, c.Center.Y - MathF.Abs(c.Size.Y) / 2, MathF.Abs(c.Size.X), MathF.Abs(c.Size.Y));
        // Single also demands that exactly one sprite of that name is drawn; none or two make the
        // test throw.
        var panel = frame.Single(c => c.Kind == DrawKind.Sprite && c.Source?.Name == panelName);
        var box = Box(panel);
        // The loot content is looked for under the backdrop's parent, because the backdrop is only
        // one child beside it; the reward panel is itself the root of its content.
        var owner = panelName == "Loot Backdrop" ? panel.Source!.Transform.Parent! : panel.Source!.Transform;
        var content = frame.Where(c => c.Source != null && c.Source != panel.Source && c.Color.a > 0.2f && Within(c.Source.Transform, owner)
                && (c.Kind == DrawKind.Text ? c.Runs != null && string.Concat(c.Runs.Select(r => r.Text)).Trim().Length > 0 : true))
            .Select(c => Box(c)).ToList();
        Assert.NotEmpty(content);
        // Y grows upwards, so YMax is the top. Only the vertical extent is compared with the
        // panel; content that is too wide goes unnoticed here.
        var (top, bottom) = (content.Max(r => r.YMax), content.Min(r => r.Y));
        Assert.True(top <= box.YMax + 1 && bottom >= box.Y - 1, $"the content {bottom}..{top} spills out of {box}");
        // The 130 covers the margins above and below together: a box 500 tall around content
        // spanning 360 leaves 140 and fails.
        Assert.True(box.Height - (top - bottom) <= 130, $"{panelName} {box} is {box.Height - (top - bottom)} taller than its content {bottom}..{top}");
        foreach (var under in new[] { Qel.Game.Scenes.Campaign.SoloLevelScene.EndPanelName, "Score", "Image HP back", "Resource Slot" })
        {
            // A part that is not drawn yields a default box of zero width, which the next line
            // skips.
            var o = frame.Where(c => c.Source?.Name == under).Select(c => Box(c)).FirstOrDefault();
            if (o.Width == 0) continue;
            Assert.False(o.Y < box.YMax && o.YMax > box.Y && o.X < box.XMax && o.XMax > box.X, $"{panelName} {box} covers \"{under}\" {o}");
        }
        // A veil is recognised by its look, not its name: a sprite command with no sprite, near
        // black, at least as large as the 540 by 960 screen. Fainter ones, at 0.05 or less, are
        // not counted.
        var veils = frame.Where(c => c.Kind == DrawKind.Sprite && c.Sprite == null && c.Size.X >= 540 && c.Size.Y >= 960 && c.Color.a > 0.05f && c.Color.r < 0.1f).ToList();
        Assert.True(veils.Count <= 1, $"{veils.Count} veils stack behind {panelName}");
        Assert.All(veils, v => Assert.True(v.Color.a <= 0.5f, $"the veil is {v.Color.a:F2} dark"));
    }

    /// <summary>
    /// The walk starts at the transform itself, so the root counts as lying within itself.
    /// </summary>
    private static bool Within(Transform? t, Transform root)
    {
        for (; t != null; t = t.Parent)
            if (t == root) return true;
        return false;
    }

    [Theory]
    [InlineData("voral")]
    [InlineData("mogron")]
    [InlineData("maeritios")]
    [InlineData("naesal")]
    public void The_status_icons_keep_clear_of_the_bosss_bar_and_name(string level)
    {
        using var p = new CampaignStage(local.Server).Reach(level);
        RectF Box(string name) => p.Do(() => Qel.Game.OnlineScriptsDef.talents.TalentsDisappear.Bounds(p.Find("UI").Transform.Find(name)!));
        var icons = Box("Icone");
        foreach (var part in new[] { "Cornice_HP", "Nome_Boss" })
        {
            // A level without this part has nothing to compare, and Box needs the child to exist.
            if (p.Do(() => p.Find("UI").Transform.Find(part)) == null) continue;
            var bar = Box(part);
            Assert.False(icons.X < bar.XMax && icons.XMax > bar.X && icons.Y < bar.YMax && icons.YMax > bar.Y, $"the icons {icons} meet \"{part}\" {bar}");
        }
    }

    [Theory]
    [InlineData("voral")]
    [InlineData("naesal")]
    public void Once_the_end_panel_opens_the_fight_behind_it_fades_away(string level)
    {
        using var p = new CampaignStage(local.Server).Reach(level);
        var run = p.Find(ManagerTolm.HudCanvasName);
        // Reads the renderer's last frame afresh at each call, so the same check works before the
        // panel opens and after the fade.
        bool FightDrawn() => p.Game.Renderer.Last!.Commands.Any(c => c.Kind == DrawKind.Sprite && c.Color.a > 0.05f && Under(c.Source, run));
        Assert.True(FightDrawn(), "no fight drawn");
        var panel = p.Do(() => p.Find("Canvas").Transform.Find(Qel.Game.Scenes.Campaign.SoloLevelScene.EndPanelName)!.GameObject);
        // The panel is switched on directly, so the fight need not be won or lost. The second that
        // follows leaves time for the fade.
        p.Do(() => panel.SetActive(true));
        p.Run(1f);
        Assert.False(FightDrawn(), "the fight still shows behind the end panel");
    }

    [Fact]
    public void The_resource_bar_shows_only_the_planets_own_from_the_first_frame_it_shows()
    {
        using var p = new CampaignStage(local.Server).LoggedIn();
        p.Start(CampaignScenes.Level(1), 0.05f);
        // One entry per quarter second, 180 in all: "none", one bar's name, or both joined by "+".
        // The test reads the history from it, not just the final state.
        var seen = new List<string>();
        // The planet picks its bar once its stats are in, some way into the level.
        for (var t = 0f; t < 45f; t += 0.25f)
        {
            p.Run(0.25f);
            var drawn = p.Game.Renderer.Last!.Commands
                .Where(c => c.Kind == DrawKind.Sprite && c.Color.a >= 0.2f && c.Source?.Name is "Image ENERGY back" or "Image MANA back")
                .Select(c => c.Source!.Name).Distinct().ToList();
            seen.Add(drawn.Count == 0 ? "none" : string.Join("+", drawn));
        }
        Assert.DoesNotContain(seen, s => s.Contains("MANA", StringComparison.Ordinal));
        var first = seen.IndexOf("Image ENERGY back");
        Assert.True(first >= 0, "the energy bar never showed: " + string.Join(" ", seen.Distinct()));
        // From the first sighting on, the entry must be exactly the energy bar, so a flicker back
        // to "none" fails as well as a second bar beside it.
        Assert.All(seen.Skip(first), s => Assert.Equal("Image ENERGY back", s));
        // Its slot is there all along.
        Assert.Contains(p.Game.Renderer.Last!.Commands, c => c.Source?.Name == "Resource Slot");
    }

    /// <summary>What moves in the level: the pools' members, the boss and its parts, the planet.</summary>
    private static List<GameObject> World(Pilot p)
    {
        // The children of this canvas are either drawn things that move whole or plain holders
        // whose active members move one by one. Taking both a boss and its parts would scatter it
        // over the spots.
        var run = p.Find(ManagerTolm.HudCanvasName).Transform;
        var found = new List<GameObject>();
        foreach (var pool in run.Children)
        {
            // A pool's members move; a boss moves with its parts.
            if (pool.GameObject.ActiveSelf && (pool.GameObject.GetComponent<Qel.Engine.UI.Graphic>() != null || pool.GameObject.GetComponent<Qel.Engine.UI.SpriteRenderer>() != null)) found.Add(pool.GameObject);
            else foreach (var member in pool.Children)
                if (member.GameObject.ActiveSelf) found.Add(member.GameObject);
        }
        // Some of the world may stand at the root of a loaded scene; the width test passes over
        // roots that have no rectangle.
        foreach (var root in p.Game.World.Scenes.Loaded.SelectMany(s => s.GetRootGameObjects()).Select(g => g.Transform))
            if (root.GameObject.ActiveSelf && root.GameObject.Name != "Canvas" && root.LocalRect.Width > 0) found.Add(root.GameObject);
        return found;
    }

    /// <summary>
    /// A command without a source belongs to no parent and gives false.
    /// </summary>
    private static bool Under(GameObject? o, GameObject parent)
    {
        for (var t = o?.Transform; t != null; t = t.Parent) if (t.GameObject == parent) return true;
        return false;
    }

    /// <summary>
    /// Looks at each visible sprite outside the HUD and compares it with the HUD parts drawn before
    /// it. With HUD commands at 10 and 14 and a rock at 12, the rock is held against 10 only, since
    /// 14 comes later and lies over it.
    /// </summary>
    internal static List<string> HudFaults(List<DrawCommand> frame, GameObject hud)
    {
        static RectF Box(in DrawCommand c) => new(c.Center.X - MathF.Abs(c.Size.X) / 2, c.Center.Y - MathF.Abs(c.Size.Y) / 2, MathF.Abs(c.Size.X), MathF.Abs(c.Size.Y));
        var faults = new List<string>();
        // Whatever precedes the first HUD command is beneath the whole HUD, so the search can
        // start there.
        var firstHud = frame.FindIndex(c => Under(c.Source, hud));
        Assert.True(firstHud >= 0, "no HUD drawn");
        for (var i = firstHud + 1; i < frame.Count; i++)
        {
            var c = frame[i];
            if (c.Source == null || Under(c.Source, hud) || c.Color.a < 0.05f || c.Kind != DrawKind.Sprite) continue;
            var box = Box(c);
            // A screen-wide veil or fader, or a panel, is the player's own business.
            if (box.Width >= 539 && box.Height >= 959) continue;
            for (var j = firstHud; j < i; j++)
            {
                var h = frame[j];
                // HUD parts fainter than 0.2 are passed over, as hiding them costs the player
                // little.
                if (!Under(h.Source, hud) || h.Color.a < 0.2f) continue;
                var hb = Box(h);
                if (box.X < hb.XMax && box.XMax > hb.X && box.Y < hb.YMax && box.YMax > hb.Y)
                {
                    faults.Add($"\"{c.Source.Name}\" is drawn over the HUD's \"{h.Source!.Name}\"");
                    // One fault per covering sprite is enough; without the break a large rock
                    // would be listed once for each part it touches.
                    break;
                }
            }
        }
        return faults;
    }
}
