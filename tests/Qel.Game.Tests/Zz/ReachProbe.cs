/*
 * Reports which home screen buttons a tap cannot fully reach because something else lies on top.
 * Probe casts rays over a grid on each button and writes the covered ones to the test output, and
 * nothing is asserted about them, so the report has to be read. The facts probe the screen as it
 * opens, while the theory also taps every reachable button and probes what follows, two taps deep.
 * Buttons are carried from one opened game to another as hierarchy paths, since the objects belong
 * to a single game.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.UI;
using Qel.Game.Scenes;
using Qel.Game.Tests.Home;
using Xunit.Abstractions;

namespace Qel.Game.Tests.Zz;

public sealed class ReachProbe
{
    private readonly ITestOutputHelper o;
    public ReachProbe(ITestOutputHelper o) => this.o = o;

    /// <summary>
    /// Climbs the parents from t and also accepts t itself, so a hit on a button's label or icon
    /// counts as a hit on the button.
    /// </summary>
    private static bool Under(Transform t, Transform root)
    {
        for (var x = t; x != null; x = x.Parent) if (x == root) return true;
        return false;
    }

    /// <summary>
    /// Joins the names from the root down, as in "Canvas/Panel/Button". Siblings with equal names
    /// share a path.
    /// </summary>
    private static string PathOf(Transform t) => t.Parent == null ? t.GameObject.Name : PathOf(t.Parent) + "/" + t.GameObject.Name;

    /// <summary>
    /// Returns the first button with this path, or null when none has it, for instance because its
    /// panel has not been created yet.
    /// </summary>
    private static GameObject? ByPath(string path)
    {
        foreach (var b in GameObject.FindObjectsOfType<Button>()) if (PathOf(b.transform) == path) return b.gameObject;
        return null;
    }

    /// <summary>
    /// A button counts as reachable when it is active and interactable and the topmost hit at its
    /// centre is the button or one of its children.
    /// </summary>
    private List<string> Reachable(HomeGame home) => home.Game.Do(() => GameObject.FindObjectsOfType<Button>()
        .Where(b => b.gameObject.ActiveInHierarchy && b.IsInteractable() && home.Game.World.Events.RaycastTop(home.Game.CenterOf(b.gameObject)) is { } top && Under(top.transform, b.transform))
        .Select(b => PathOf(b.transform)).ToList());

    private static void Prep()
    {
        HomeGame.SignedIn(); Prefs.SetInt("PlayerLevel_INFINITE", 4); Prefs.SetInt("AstDestroyed", 4000); Prefs.SetInt("TUTORIAL_START_INFINITE", 0); Prefs.SetInt("InAppReviewCount", 61);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Every_button_opened(int state)
    {
        // This local hides the static method of the same name, hence the qualified
        // ReachProbe.Prep. State 1 prepares nothing.
        Action Prep = state switch
        {
            0 => ReachProbe.Prep,
            1 => () => { },
            _ => () => { HomeGame.SignedIn(); Prefs.SetInt("RememberLogOut", 0); Prefs.SetInt("InAppReviewCount", 3); Prefs.SetInt("TUTORIAL_START_INFINITE", 1); },
        };
        List<string> paths;
        // This first game only collects the paths and is closed before the loop opens its own.
        using (var home = HomeGame.Open(Prep)) { home.Advance(5f); paths = Reachable(home); }
        foreach (var path in paths)
        {
            // Each button gets a newly opened game, so nothing an earlier tap opened can cover it.
            using var home = HomeGame.Open(Prep);
            home.Advance(5f);
            var go = home.Game.Do(() => ByPath(path));
            if (go == null) { o.WriteLine("gone " + path); continue; }
            home.Game.Tap(go);
            home.Advance(1f);
            if (home.Game.ActiveScene != StartingScene.SceneName) { o.WriteLine("scene left by " + path); continue; }
            Probe(home, "after " + path, onlyInteractable: true);
            // one level deeper
            foreach (var inner in Reachable(home).Except(paths))
            {
                // Only buttons that the first tap brought within reach are followed. The first tap
                // is replayed in another new game, because the probing of one inner button must
                // not affect the next.
                using var h2 = HomeGame.Open(Prep);
                h2.Advance(5f);
                h2.Game.Tap(h2.Game.Do(() => ByPath(path))!);
                h2.Advance(1f);
                var g2 = h2.Game.Do(() => ByPath(inner));
                if (g2 == null) continue;
                h2.Game.Tap(g2);
                h2.Advance(1f);
                if (h2.Game.ActiveScene != StartingScene.SceneName) continue;
                Probe(h2, "after " + path + " > " + inner, onlyInteractable: true);
            }
        }
    }

    private void Probe(HomeGame home, string label, bool onlyInteractable = false)
    {
        o.WriteLine("==== " + label);
        home.Game.Do(() =>
        {
            foreach (var b in GameObject.FindObjectsOfType<Button>())
            {
                if (!b.gameObject.ActiveInHierarchy) continue;
                if (onlyInteractable && !b.IsInteractable()) continue;
                var g = b.GetComponent<Graphic>();
                if (g == null) { o.WriteLine("no graphic " + PathOf(b.transform)); continue; }
                // Turns the local rectangle into a world centre and size. The scale is taken as
                // absolute so that a mirrored button still has a positive size.
                var t = g.transform; var rect = t.LocalRect; var c = Vector2.Transform(rect.Center, t.LocalToWorld); var sc = t.LossyScale; var s = new Vector2(rect.Width * Math.Abs(sc.X), rect.Height * Math.Abs(sc.Y));
                int hit = 0, n = 0; var others = new HashSet<string>();
                for (var i = 0; i < 5; i++)
                for (var j = 0; j < 5; j++)
                {
                    // The 25 points lie at -0.4, -0.2, 0, 0.2 and 0.4 of the size from the centre.
                    // On a button 100 wide that is -40 to 40, so the outer tenth on each side is
                    // not sampled.
                    var p = c + new Vector2((i - 2) / 5f * s.X, (j - 2) / 5f * s.Y);
                    n++;
                    var top = home.Game.World.Events.RaycastTop(p);
                    if (top != null && Under(top.transform, b.transform)) hit++;
                    else others.Add(top == null ? "(none)" : PathOf(top.transform));
                }
                var centre = home.Game.World.Events.RaycastTop(c);
                var ok = centre != null && Under(centre.transform, b.transform);
                // Buttons hit at all points are left out. "BLOCKED" means that the centre itself
                // is covered, even if other points are free; "partial" means that the centre still
                // answers.
                if (hit < n) o.WriteLine($"{(ok ? "partial" : "BLOCKED")} {hit}/{n} {(b.IsInteractable() ? "" : "[non-inter] ")}{PathOf(b.transform)} c={c} s={s} by: {string.Join(" | ", others)}");
            }
        });
    }

    [Fact]
    public void Signed_in()
    {
        using var home = HomeGame.Open(() => { HomeGame.SignedIn(); Prefs.SetInt("PlayerLevel_INFINITE", 4); Prefs.SetInt("AstDestroyed", 4000); Prefs.SetInt("TUTORIAL_START_INFINITE", 0); Prefs.SetInt("InAppReviewCount", 61); });
        home.Advance(5f);
        Probe(home, "signed in, 5 s");
    }

    [Fact]
    public void Signed_in_fresh()
    {
        // Unlike Signed_in, this sets no level, asteroid or tutorial values beyond what SignedIn
        // itself does.
        using var home = HomeGame.Open(() => { HomeGame.SignedIn(); });
        home.Advance(5f);
        Probe(home, "signed in fresh, 5 s");
    }

    [Fact]
    public void Signed_out()
    {
        using var home = HomeGame.Open();
        home.Advance(5f);
        Probe(home, "signed out, 5 s");
    }
}
