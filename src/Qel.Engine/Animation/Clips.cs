using System.Numerics;
using Qel.Engine.UI;

namespace Qel.Engine.Animation;

/// <summary>A value over time through keys; between keys it moves in straight lines, or eases in and out when smooth.</summary>
public sealed class Curve
{
    private readonly (float t, float v)[] keys;
    private readonly bool smooth;

    private Curve((float t, float v)[] keys, bool smooth)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.");
        this.keys = Keys.InTimeOrder(keys, static k => k.t);
        this.smooth = smooth;
    }

    public static Curve Linear(params (float time, float value)[] keys) => new(keys, false);
    public static Curve Smooth(params (float time, float value)[] keys) => new(keys, true);
    public static Curve Constant(float value) => new(new[] { (0f, value) }, false);

    public float Length => keys[^1].t;

    public float Evaluate(float time)
    {
        if (time <= keys[0].t) return keys[0].v;
        if (time >= keys[^1].t) return keys[^1].v;
        var i = 1;
        while (keys[i].t < time) i++;
        var (t0, v0) = keys[i - 1];
        var (t1, v1) = keys[i];
        var u = (time - t0) / (t1 - t0);
        if (smooth) u = u * u * (3 - 2 * u);
        return v0 + (v1 - v0) * u;
    }
}

internal static class Keys
{
    /// <summary>A copy of the keys in time order, equal times kept as given (an insertion sort: curves have a few keys).</summary>
    public static T[] InTimeOrder<T>(T[] keys, Func<T, float> time)
    {
        var sorted = (T[])keys.Clone();
        for (var i = 1; i < sorted.Length; i++)
        {
            var k = sorted[i];
            var j = i - 1;
            for (; j >= 0 && time(sorted[j]) > time(k); j--) sorted[j + 1] = sorted[j];
            sorted[j + 1] = k;
        }
        return sorted;
    }
}

/// <summary>A colour over time through keys, blended in straight lines.</summary>
public sealed class ColorCurve
{
    private readonly (float t, Color c)[] keys;

    public ColorCurve(params (float time, Color color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A colour curve needs at least one key.");
        this.keys = Keys.InTimeOrder(keys, static k => k.time);
    }

    public Color Evaluate(float time)
    {
        if (time <= keys[0].t) return keys[0].c;
        if (time >= keys[^1].t) return keys[^1].c;
        var i = 1;
        while (keys[i].t < time) i++;
        return Color.Lerp(keys[i - 1].c, keys[i].c, (time - keys[i - 1].t) / (keys[i].t - keys[i - 1].t));
    }
}

/// <summary>
/// The properties clips change. Alpha goes to the object's canvas group, else its widget's colour, else its
/// sprite's colour; colour goes to the widget or sprite; position is the anchored position; rotation is about z.
/// </summary>
public static class AnimatedProperty
{
    public static void SetAlpha(GameObject go, float alpha)
    {
        alpha = Math.Clamp(alpha, 0f, 1f);
        if (go.GetComponent<CanvasGroup>() is { } group) { group.alpha = alpha; return; }
        if (go.GetComponent<Graphic>() is { } g) { g.color = g.color with { a = alpha }; return; }
        if (go.GetComponent<SpriteRenderer>() is { } s) s.color = s.color with { a = alpha };
    }

    public static float GetAlpha(GameObject go) =>
        go.GetComponent<CanvasGroup>()?.alpha ?? go.GetComponent<Graphic>()?.color.a ?? go.GetComponent<SpriteRenderer>()?.color.a ?? 1f;

    public static void SetColor(GameObject go, Color color)
    {
        if (go.GetComponent<Graphic>() is { } g) g.color = color;
        else if (go.GetComponent<SpriteRenderer>() is { } s) s.color = color;
    }

    public static void SetScale(GameObject go, Vector2 scale) => go.Transform.LocalScale = new Vector3(scale, go.Transform.LocalScale.Z);
    public static void SetPosition(GameObject go, Vector2 position) => go.Transform.AnchoredPosition = position;
    public static void SetRotation(GameObject go, float degrees) => go.Transform.LocalRotation = degrees;
    public static void SetActive(GameObject go, bool active) => go.SetActive(active);
}

/// <summary>
/// Builds a clip from property curves, each on the animated object or on a child found by path ("Panel/Title"),
/// plus animation events.
/// </summary>
public sealed class ClipBuilder
{
    private readonly string name;
    private readonly float length;
    private readonly bool loop;
    private readonly List<(string? path, Action<GameObject, float> apply)> bindings = new();
    private readonly List<AnimationEvent> events = new();

    public ClipBuilder(string name, float length, bool loop = false) { this.name = name; this.length = length; this.loop = loop; }

    public ClipBuilder Bind(string? path, Action<GameObject, float> apply) { bindings.Add((path, apply)); return this; }

    public ClipBuilder Alpha(Curve c, string? path = null) => Bind(path, (g, t) => AnimatedProperty.SetAlpha(g, c.Evaluate(t)));
    public ClipBuilder Scale(Curve c, string? path = null) => Bind(path, (g, t) => { var s = c.Evaluate(t); AnimatedProperty.SetScale(g, new Vector2(s, s)); });
    public ClipBuilder Scale(Curve x, Curve y, string? path = null) => Bind(path, (g, t) => AnimatedProperty.SetScale(g, new Vector2(x.Evaluate(t), y.Evaluate(t))));
    public ClipBuilder Position(Curve x, Curve y, string? path = null) => Bind(path, (g, t) => AnimatedProperty.SetPosition(g, new Vector2(x.Evaluate(t), y.Evaluate(t))));
    public ClipBuilder PositionX(Curve x, string? path = null) => Bind(path, (g, t) => g.Transform.AnchoredPosition = g.Transform.AnchoredPosition with { X = x.Evaluate(t) });
    public ClipBuilder PositionY(Curve y, string? path = null) => Bind(path, (g, t) => g.Transform.AnchoredPosition = g.Transform.AnchoredPosition with { Y = y.Evaluate(t) });
    public ClipBuilder Rotation(Curve c, string? path = null) => Bind(path, (g, t) => AnimatedProperty.SetRotation(g, c.Evaluate(t)));
    public ClipBuilder Color(ColorCurve c, string? path = null) => Bind(path, (g, t) => AnimatedProperty.SetColor(g, c.Evaluate(t)));

    /// <summary>Shows or hides the object at the key times: each key holds until the next.</summary>
    public ClipBuilder Active(string? path, params (float time, bool active)[] keys)
    {
        var sorted = keys.OrderBy(k => k.time).ToArray();
        return Bind(path, (g, t) =>
        {
            var value = sorted.Length > 0 && sorted[0].active;
            foreach (var k in sorted) if (k.time <= t) value = k.active;
            AnimatedProperty.SetActive(g, value);
        });
    }

    public ClipBuilder Event(float time, string functionName, object? argument = null)
    {
        events.Add(new AnimationEvent(time, functionName, argument));
        return this;
    }

    public AnimationClip Build()
    {
        var list = bindings.ToArray();
        var clip = new AnimationClip(name, length, loop, (go, t) =>
        {
            foreach (var (path, apply) in list)
            {
                var target = path == null ? go : go.Transform.Find(path)?.GameObject;
                if (target != null) apply(target, t);
            }
        });
        foreach (var e in events) clip.AddEvent(e.Time, e.FunctionName, e.Argument);
        return clip;
    }
}

/// <summary>The clips the scenes share. A panel's pop-down lasts <see cref="PanelSeconds"/>, the time after which it is hidden.</summary>
public static class StandardClips
{
    public const float PanelSeconds = 0.24f;

    /// <summary>Alpha from 0 to 1.</summary>
    public static AnimationClip FadeIn(float seconds = PanelSeconds) =>
        new ClipBuilder("FadeIn", seconds).Alpha(Curve.Linear((0, 0), (seconds, 1))).Build();

    /// <summary>Alpha from 1 to 0.</summary>
    public static AnimationClip FadeOut(float seconds = PanelSeconds) =>
        new ClipBuilder("FadeOut", seconds).Alpha(Curve.Linear((0, 1), (seconds, 0))).Build();

    /// <summary>Scale from 0 to 1.1 in the first 70 %, settling at 1; fully opaque throughout.</summary>
    public static AnimationClip PopUp(float seconds = PanelSeconds) =>
        new ClipBuilder("PopUp", seconds)
            .Scale(Curve.Smooth((0, 0), (seconds * 0.7f, 1.1f), (seconds, 1)))
            .Alpha(Curve.Constant(1))
            .Build();

    /// <summary>Scale from 1 to 0 while fading out.</summary>
    public static AnimationClip PopDown(float seconds = PanelSeconds) =>
        new ClipBuilder("PopDown", seconds)
            .Scale(Curve.Smooth((0, 1), (seconds, 0)))
            .Alpha(Curve.Linear((0, 1), (seconds, 0)))
            .Build();

    /// <summary>Changes nothing; a state to rest in.</summary>
    public static AnimationClip Idle() => new("Idle", 1f, true, static (_, _) => { });
}

public static class StandardControllers
{
    /// <summary>
    /// A panel's animator: states Idle, PopUp (then Idle) and PopDown (holding at scale 0); the triggers "PopUp"
    /// and "PopDown" move to their state from any state. It opens with PopUp (each time the panel is shown) unless
    /// <paramref name="popUpOnShow"/> is false.
    /// </summary>
    /// <remarks>Every panel of the world with the same timing shares one set of clips (the home alone has dozens of
    /// panels, and building their curves afresh for each was a good part of loading it); the shared clips take no
    /// events.</remarks>
    public static AnimatorController Panel(bool popUpOnShow = true, float seconds = StandardClips.PanelSeconds)
    {
        var clips = PanelClips.For(seconds);
        return new AnimatorController { DefaultState = popUpOnShow ? "PopUp" : "Idle" }
            .AddState(new AnimatorState("Idle", clips.Idle))
            .AddState(new AnimatorState("PopUp", clips.PopUp, NextState: "Idle"))
            .AddState(new AnimatorState("PopDown", clips.PopDown))
            .OnTrigger("PopUp", "PopUp")
            .OnTrigger("PopDown", "PopDown");
    }

    /// <summary>A panel's three clips for one timing, made once per world.</summary>
    private sealed record PanelClips(AnimationClip Idle, AnimationClip PopUp, AnimationClip PopDown)
    {
        private static readonly PerWorld<Dictionary<float, PanelClips>> made = new();

        /// <summary>The world's shared set; outside any world (a controller made ahead), a set of its own.</summary>
        public static PanelClips For(float seconds)
        {
            if (World.CurrentOrNull == null) return Make(seconds);
            var cache = made.Value;
            if (!cache.TryGetValue(seconds, out var clips))
            {
                clips = Make(seconds);
                clips.Idle.Share();
                clips.PopUp.Share();
                clips.PopDown.Share();
                cache[seconds] = clips;
            }
            return clips;
        }

        private static PanelClips Make(float seconds) => new(StandardClips.Idle(), StandardClips.PopUp(seconds), StandardClips.PopDown(seconds));
    }

    /// <summary>A full-screen fade: states Clear, FadeIn (then Clear), Black, FadeOut (then Black); triggers "FadeIn", "FadeOut".</summary>
    public static AnimatorController Fader(float seconds = 1f, bool startBlack = true) =>
        new AnimatorController { DefaultState = startBlack ? "Black" : "Clear" }
            .AddState(new AnimatorState("Clear", new ClipBuilder("Clear", 1f, true).Alpha(Curve.Constant(0)).Build()))
            .AddState(new AnimatorState("Black", new ClipBuilder("Black", 1f, true).Alpha(Curve.Constant(1)).Build()))
            .AddState(new AnimatorState("FadeIn", new ClipBuilder("FadeIn", seconds).Alpha(Curve.Linear((0, 1), (seconds, 0))).Build(), NextState: "Clear"))
            .AddState(new AnimatorState("FadeOut", new ClipBuilder("FadeOut", seconds).Alpha(Curve.Linear((0, 0), (seconds, 1))).Build(), NextState: "Black"))
            .OnTrigger("FadeIn", "FadeIn")
            .OnTrigger("FadeOut", "FadeOut");
}
