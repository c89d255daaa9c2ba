using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

/// <summary>
/// What makes a galaxy's sky grow during a run: two extra overlay layers above the run background, the director
/// that brightens all three over time (galaxy 3's variant holds its second layer back for minutes) and, in galaxy 3,
/// the sky's two breaths. The galaxy scene calls <see cref="Attach"/> once its background exists.
/// </summary>
public static class GalaxySkyDirectors
{
    public const string SkyHolderName = "Sky Overlays";
    public const string SecondLayerName = "BG Overlay 2", ThirdLayerName = "BG Overlay 3";
    public const int OrynMortus = 3;

    /// <summary>
    /// Puts the two overlays right above <paramref name="background"/> under <paramref name="canvas"/> and the director
    /// (and in galaxy 3 the breath timer, which watches <paramref name="player"/>, or the scene's "Player") on
    /// <paramref name="host"/>; returns the director.
    /// </summary>
    public static changeBGafterTime Attach(int galaxy, Transform canvas, Image background, BG_INFINITE bg, GameObject host, ManagerTolmOffline? player = null)
    {
        var holder = UiBuilder.FullScreen(SkyHolderName, canvas);
        holder.Transform.SetSiblingIndex(background.transform.GetSiblingIndex() + 1);
        var second = Overlay(SecondLayerName, holder.Transform, galaxy, 2, new Color(0.55f, 0.4f, 1f, 0.12f), 250f);
        var third = Overlay(ThirdLayerName, holder.Transform, galaxy, 3, new Color(1f, 0.45f, 0.8f, 0.1f), 290f);

        void Tune(changeBGafterTime d)
        {
            d.bg = bg;
            d.bg2 = second;
            d.bg3 = third;
            (d.minWaitTimeIntensity, d.maxWaitTimeIntensity) = (40f, 70f);
            (d.minWaitTimeIntensityBg2, d.maxWaitTimeIntensityBg2) = (30f, 50f);
            (d.minWaitTimeIntensityBg3, d.maxWaitTimeIntensityBg3) = (60f, 90f);
            (d.bg2MaxIntensityToReach, d.bg3MaxIntensityToReach) = (1.2f, 1f);
        }
        changeBGafterTime director = galaxy == OrynMortus ? host.AddComponent<changeBGafterTimeLVL3>(Tune) : host.AddComponent<changeBGafterTime>(Tune);

        if (galaxy == OrynMortus)
        {
            // Both breaths swell the extra overlays and settle back.
            AnimationClip Breath(string name, float swell) =>
                new ClipBuilder(name, 6f).Scale(Curve.Smooth((0f, 1f), (3f, swell), (6f, 1f))).Build();
            var anim = holder.AddComponent<Animator>(a => a.controller = new AnimatorController { DefaultState = "Still" }
                .AddState(new AnimatorState("Still", StandardClips.Idle()))
                .AddState(new AnimatorState("Breath 2", Breath("Breath 2", 1.08f), NextState: "Still"))
                .AddState(new AnimatorState("Breath 3", Breath("Breath 3", 1.15f), NextState: "Still"))
                .OnTrigger(OrynMortusBreathTimer.TriggerPrefix + 2, "Breath 2")
                .OnTrigger(OrynMortusBreathTimer.TriggerPrefix + 3, "Breath 3"));
            host.AddComponent<OrynMortusBreathTimer>(t => { t.orynAnim = anim; t.player = player; });
        }
        return director;
    }

    private static bgQuadSolo Overlay(string name, Transform parent, int galaxy, int layer, Color tint, float rest)
    {
        var picture = UiBuilder.Picture(name, parent, $"Textures/Backgrounds/galaxy {galaxy} nebula {layer}", Vector2.Zero, new Vector2(1200, 1200));
        picture.raycastTarget = false;
        picture.color = Color.White;
        picture.material = new Material(Assets.LoadMaterial($"MaterialsInfinite/Galaxy {galaxy}/overlay {layer}")) { MainTexture = picture.sprite };
        picture.material.color = tint;
        picture.transform.LocalRotation = rest;
        return picture.gameObject.AddComponent<bgQuadSolo>(q =>
        {
            q.scrollSpeed = 0.01f;
            (q.intensityMul, q.minIntensity, q.maxIntensity, q.currIntensity) = (0.05f, 0.3f, 0.6f, 0.3f);
        });
    }
}
