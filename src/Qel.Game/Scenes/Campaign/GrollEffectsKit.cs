/*
 * Fits the existing effect children of a planet with what they need to be seen and to hit. Dress
 * finds the children by name, treats those in its table alike and handles the rest one by one.
 * Picture sets the look, Hit attaches the rule row for the effect, and DressDeflect builds the
 * nested objects of the deflect effect. The children must exist before Dress is called. Labels
 * made here are parented to the planet, not to the effect, so hiding an effect does not hide its
 * text.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Physics;
using Qel.Engine.Resources;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.abilities_local;
using Deflect = Qel.Game.OnlineScriptsDef.abilities_local.Deflect;

namespace Qel.Game.Scenes.Campaign;

/// <summary>Dresses the eye of groll group of a planet's effects: pictures, colliders, hit components and movers.</summary>
public static class GrollEffectsKit
{
    /// <summary>
    /// All three tints have an alpha below 1, so what lies behind an effect shows through it.
    /// </summary>
    private static readonly Color Steel = new(0.85f, 0.9f, 1f, 0.85f), Gold = new(1f, 0.85f, 0.35f, 0.8f), Heal = new(0.4f, 1f, 0.5f, 0.7f);

    /// <summary>The effect children of <paramref name="group"/>, by field name, become the abilities' effects.</summary>
    public static void Dress(GameObject planet, Transform group, Abilities? controller)
    {
        // The names used below must match the children of the group exactly: a child that is not
        // found ends in a null reference exception, not in a skipped effect.
        GameObject Fx(string field) => group.Find(field)!.GameObject;
        // Stays null when the planet has no such child, and is handed on like that to Avatar and
        // Cura.
        var healText = planet.Transform.Find("Heal_ME")?.GameObject.GetComponent<Text>();
        // Field is both the child's name and the sprite's file name, row is the key into the hit
        // rules, and size serves the picture and the collider alike, so changing it changes the
        // reach as well as the look.
        foreach (var (field, row, size, y) in new[]
                 {
                     ("HS", "Heroic_Strike", new Vector2(150, 70), 100f), ("Cleave", "Cleave", new Vector2(240, 80), 95f),
                     ("OpenRoad", "Open_Road", new Vector2(90, 420), 270f), ("Spa", "Spazzata", new Vector2(320, 120), 60f),
                     ("Exe", "Execute", new Vector2(120, 120), 110f), ("DS", "DoubleSmash", new Vector2(200, 90), 100f),
                     ("BS", "Bladestorm", new Vector2(260, 260), 0f), ("charge", "Charge_DMG", new Vector2(150, 60), 85f),
                 })
        {
            var fx = Fx(field);
            Picture(fx, "Effects/" + field, size, y, field == "charge" ? Gold : Steel);
            var box = fx.AddComponent<BoxCollider2D>(b => b.size = size);
            // Rows handled through trigger callbacks need a trigger collider; for the others the
            // box stays solid, so contact is reported as a collision.
            box.isTrigger = HitRules.Row(row).Handlers == HitHandlers.Trigger;
            // These two start with the box off, so they touch nothing until it is enabled, even
            // while their picture is showing.
            if (field is "HS" or "Cleave") box.enabled = false;
            var hit = Hit(fx, row, planet);
            if (field == "BS") hit.BS_heal = UiBuilder.Label("BS_heal", planet.Transform, "", new Vector2(-60, 20), new Vector2(120, 40), 26, color: new Color(0.4f, 1f, 0.5f));
        }

        Picture(Fx("Avatar"), "Effects/avatar", new Vector2(190, 190), 0f, Gold);
        Fx("Avatar").AddComponent<Avatar>(a => { a.Heal_ME = healText; a.player = planet; });

        var stomp = Fx("War_stomp");
        Picture(stomp, "Effects/war stomp", new Vector2(300, 300), 0f, new Color(1f, 0.7f, 0.3f, 0.45f));
        // The picture's 300 units do not set the reach: the circle starts at radius 0, so whatever
        // changes the radius decides how far the stomp hits.
        stomp.AddComponent<CircleCollider2D>(c => { c.radius = 0; c.isTrigger = true; });
        stomp.AddComponent<War_Stomp>();
        Hit(stomp, "War_Stomp", planet);

        Picture(Fx("Shield_block"), "Effects/shield block", new Vector2(170, 170), 0f, new Color(0.4f, 0.7f, 1f, 0.5f));
        var shieldText = UiBuilder.Label("Shield_block_txt", planet.Transform, "", new Vector2(0, 95), new Vector2(200, 40), 28, color: new Color(0.5f, 0.8f, 1f));

        // A null controller is accepted: the label is still built and only this link is left out.
        if (controller != null) controller.Shield_block_txt = shieldText;

        DressDeflect(Fx("Deflect_obj"), planet);

        Picture(Fx("scudo"), "Effects/scudo", new Vector2(200, 200), 0f, new Color(0.9f, 0.9f, 1f, 0.4f));
        var shout = Fx("IntShout");
        Picture(shout, "Effects/int shout", new Vector2(120, 60), 90f, Gold);
        shout.AddComponent<IS>();

        Picture(Fx("cura"), "Effects/cura", new Vector2(150, 150), 0f, Heal);
        Fx("cura").AddComponent<Cura>(c => { c.Heal_ME = healText; c.Player = planet; });

        var axe = Fx("LA");
        Picture(axe, "Effects/axe", new Vector2(60, 60), 0f, Steel);
        axe.AddComponent<BoxCollider2D>(b => { b.size = new Vector2(60, 60); b.isTrigger = true; });
        axe.AddComponent<Lancio_Ascia>(l => l.Player = planet);
        Hit(axe, "Lancio_Ascia", planet);

        // This goes on the planet itself, not on the "charge" child, which only carries the
        // picture and the hit box. It starts disabled.
        planet.AddComponent<Charge>().enabled = false;
    }

    /// <summary>Deflect: the absorbing trigger, and below it child 0 holding the attack (child 0) and the absorb look (child 1).</summary>
    private static void DressDeflect(GameObject deflect, GameObject planet)
    {
        // An invisible 10 by 10 image; the area that absorbs is the 200 by 200 trigger added next.
        Picture(deflect, null, new Vector2(10, 10), 0f, new Color(0, 0, 0, 0));
        deflect.AddComponent<BoxCollider2D>(b => { b.size = new Vector2(200, 200); b.isTrigger = true; });
        var holder = UiBuilder.Node("Deflect", deflect.Transform, Vector2.Zero, new Vector2(200, 200));
        // Creation order gives the child index, so the attack must be made before the absorb look
        // to stay child 0 of the holder.
        var attack = UiBuilder.Picture("Deflect_attack", holder.Transform, "Effects/deflect attack", new Vector2(0, 120), new Vector2(220, 90), new Color(1f, 0.4f, 0.3f, 0.8f)).gameObject;
        var absorb = UiBuilder.Picture("Deflect_absorb", holder.Transform, "Effects/deflect", Vector2.Zero, new Vector2(200, 200), new Color(0.5f, 0.6f, 1f, 0.5f)).gameObject;
        // The strike's collider sits on a child of the attack and has the size of its picture, so
        // deactivating the attack also takes the hit box out of play.
        var strike = UiBuilder.Node("Strike", attack.Transform, Vector2.Zero, new Vector2(220, 90));
        strike.AddComponent<BoxCollider2D>(b => { b.size = new Vector2(220, 90); b.isTrigger = true; });
        strike.AddComponent<Deflect_attack>(d => { d.Deflect = deflect; d.Deflect_absorb = absorb; d.Deflect_att = attack; d.Player = planet; });
        // Hit returns the component it added, which lets this one row also receive its reference
        // to the deflect object.
        Hit(strike, "Deflect_attack", planet).Deflect = deflect;
        attack.SetActive(false);
        var text = UiBuilder.Label("absorb_txt", planet.Transform, "", new Vector2(0, -95), new Vector2(200, 36), 24, color: new Color(0.6f, 0.7f, 1f));
        deflect.AddComponent<Deflect>(d => { d.Deflect_absorb = absorb; d.Deflect_attack = attack; d.absorb_txt = text; });
    }

    /// <summary>
    /// Places the effect at x = 0 and the given height. A null sprite leaves a plain image in the
    /// tint alone, and raycasts are turned off so that an effect over the planet does not take
    /// touches.
    /// </summary>
    private static void Picture(GameObject fx, string? sprite, Vector2 size, float y, Color tint)
    {
        fx.Transform.SizeDelta = size;
        fx.Transform.AnchoredPosition = new Vector2(0, y);
        fx.AddComponent<Image>(i =>
        {
            i.sprite = sprite == null ? null : Assets.LoadSprite(sprite);
            i.color = tint;
            i.raycastTarget = false;
        });
    }

    private static AbilityHit Hit(GameObject fx, string row, GameObject planet) =>
        fx.AddComponent<AbilityHit>(h => { h.Row = HitRules.Row(row); h.Player = planet; });
}
