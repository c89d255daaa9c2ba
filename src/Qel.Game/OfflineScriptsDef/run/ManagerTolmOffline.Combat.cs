/*
 * Resolves what happens to the planet in a run. A hit goes through DealDamageToMe, which rolls the
 * dodge, subtracts health, may start a bleed or a stun and ends in CheckDamage, where bleed ticks
 * also arrive and where health at zero leads to Destroy. Touches come in through the physics
 * callbacks to Contact, which counts quest progress and applies pick-ups. HP and old_HP must move
 * together except for damage, because their difference is the damage shown. Coroutines that must
 * be stoppable are started by name, and isAlive and isRessing shut out hits and bleed ticks during
 * death and resurrection.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Physics;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>Hits, bleeding, stun, regeneration, heals, pick-ups, the space barrier, death and surrender.</summary>
public partial class ManagerTolmOffline
{
    public const string SafeDeathText = "But this place is <color=#6900FF><b>safe</b></color>";
    public const string YellowEssencesKey = "YellowEssences_INFINITE";
    public const string OrangeEssencesKey = "OrangeEssences_INFINITE";
    public const float FloatingTextSeconds = 0.46f;
    /// <summary>
    /// BleedLabel waits 0.28 s for a label to close before showing it again, so that wait has to
    /// stay longer than this value.
    /// </summary>
    public const float PopDownSeconds = 0.24f;

    /// <summary>
    /// The last body handled and its frame, with which Contact drops a repeated report of the same
    /// touch.
    /// </summary>
    private Collider2D? lastContact;
    private long lastContactFrame = -1;
    /// <summary>
    /// The particles' position before any shift, taken once; every later shift is computed from it,
    /// so shifts do not add up.
    /// </summary>
    private Vector2? lowHealthParticlesRest;

    // ---- hits ----

    /// <summary>An asteroid's hit: the dodge roll, then the damage above the defence with its chances to bleed and stun.</summary>
    public void DealDamageToMe(int DANNO, int bleed_percentage, int bleed_damage, int bleed_max_cycles, float stun_percentage, float stun_seconds)
    {
        // Two hits in one physics step can reach a planet that the first one killed; a resurrecting one is untouchable.
        if (!isAlive || isRessing) return;
        // DODGE counts in thousandths: 60 lets the planet dodge about 6 hits in 100. The roll
        // starts at 1, so a DODGE of 0 or less never dodges.
        RNG_dodge = Rand.Range(1, 1000);
        if (RNG_dodge <= DODGE)
        {
            SendDodge();
            StartCoroutine("Collision_DODGE");
            asteroidsDodged += 1;
            return;
        }
        // Only the part above the defence hurts: a hit of 10 against a DEF of 4 costs 6 health. A
        // hit of 4 costs nothing and also skips the bleed and stun rolls.
        if (DEF < DANNO)
        {
            HP -= DANNO - DEF;
            BleedCheck(bleed_percentage, bleed_damage, bleed_max_cycles);
            StunCheck(stun_percentage, stun_seconds);
        }
        // Runs for an absorbed hit too, which still flashes red and reports a damage of 0.
        CheckDamage();
    }

    /// <summary>After every hit that was not dodged and every bleed tick.</summary>
    private void CheckDamage()
    {
        if (HP <= percentageToEnableLowHealth && IsOwnCopy) StartLowHealthEffect();
        // old_HP is the health after the previous hit, raised by every heal since. With old_HP at
        // 80 and HP now 74 the damage is 6, whether it came from a hit or a bleed tick.
        danno_subito = old_HP - HP;
        SendDanno(danno_subito);
        // A hit the defence took whole shows no "-0".
        if (danno_subito > 0) StartCoroutine(DannoSubText(danno_subito));
        StartCoroutine("DANNEGGIATO");
        old_HP = HP;
        // Destroy comes before the bar is filled, so a final death has already set HP to 0 and no
        // negative health is written.
        if (HP <= 0) Destroy();
        FillHPBarAndText();
    }

    /// <summary>
    /// The roll starts at 1 and does not pass 99, so a percentage of 0 never bleeds and one of 99
    /// or more always does.
    /// </summary>
    private void BleedCheck(int bleed_percentage, int bleed_damage, int bleed_max_cycles)
    {
        if (Rand.Range(1, 99) > bleed_percentage) return;
        SendBleed(bleed_damage, bleed_max_cycles);
        StartCoroutine(BleedLabel(bleed_damage));
        BleedingPreCall(bleed_damage, bleed_max_cycles);
    }

    /// <summary>Starts a bleed, lets a stronger one take over, or lengthens the running one.</summary>
    public void BleedingPreCall(int damage, int cycles)
    {
        audioMgr.GetBleedPlay();
        // Only one Bleeding coroutine runs at a time. Later bleeds change the fields its loop
        // reads on each tick instead of starting another.
        if (!isBleeding) StartCoroutine(Bleeding(damage, cycles));
        else if (lastBleedingDamage < damage)
        {
            // A stronger bleed replaces the damage and starts the count again, so its full number
            // of ticks is still to come.
            lastBleedingDamage = damage;
            bleed_cycles_counter = 0;
            max_bleeding_cycles = cycles;
        }
        else bleed_cycles_counter -= Rand.Range(2, 4);
    }

    /// <summary>
    /// Ticks every 2 s, the first one 2 s after the start. It expects bleed_cycles_counter to be 0
    /// on entry, which holds because the lines after the loop reset it however the loop ends.
    /// </summary>
    private IEnumerator Bleeding(int damage, int cycles)
    {
        isBleeding = true;
        lastBleedingDamage = damage;
        max_bleeding_cycles = cycles;
        while (bleed_cycles_counter < max_bleeding_cycles)
        {
            yield return new WaitForSeconds(2f);
            // The resurrection keeps isRessing set for about 3.1 s, longer than one 2 s wait, so a
            // running bleed always wakes inside it and ends before the planet can be hurt again.
            if (!isAlive || isRessing) break;
            audioMgr.BleedingPlay();
            // In a two-player run the host's copy ticks and sends the damage; the other copy only shows the bleed.
            if (TicksBleeds)
            {
                HP -= lastBleedingDamage;
                CheckDamage();
            }
            bleed_cycles_counter += 1;
        }
        isBleeding = false;
        bleed_cycles_counter = 0;
    }

    /// <summary>
    /// Damage of 1 or 2 is a "Bleed", 3 or 4 a "Wound", 5 and up a "Scar". BleedEmissionRate uses
    /// the same limits, so change both together.
    /// </summary>
    public static string BleedLabelText(int damage) =>
        damage < 3 ? "Bleed" : damage < 5 ? "Wound" : "<color=#AE0000>Scar</color>";

    public static float BleedEmissionRate(int damage) => damage < 3 ? 12f : damage < 5 ? 20f : 42f;

    /// <summary>
    /// Several of these can overlap, one per bleed. bleedQueue counts those still running, and only
    /// the last one to get past its display time closes the label and later the particles.
    /// </summary>
    public IEnumerator BleedLabel(int damage)
    {
        if (LabelText(bleedTxt) is { } label) label.text = BleedLabelText(damage);
        SetBleedEmission(BleedEmissionRate(damage));
        bleedQueue += 1;
        yield return new WaitForSeconds(0.46f);
        if (bleedTxt != null && bleedTxt.ActiveSelf)
        {
            StartCoroutine(PopDown(bleedTxt));
            // A little longer than PopDownSeconds, so the closing coroutine has switched the label
            // off before the next line switches it on. In the other order the new label would
            // vanish at once.
            yield return new WaitForSeconds(0.28f);
        }
        bleedTxt?.SetActive(true);
        bleed_effect?.SetActive(true);
        yield return new WaitForSeconds(0.68f);
        bleedQueue -= 1;
        // A newer label is still running and takes over the closing.
        if (bleedQueue > 0) yield break;
        if (bleedTxt != null) StartCoroutine(PopDown(bleedTxt));
        while (isBleeding) yield return new WaitForSeconds(0.1f);
        // Stops new particles first and leaves those in flight 4 s to fade. If a new bleed began
        // meanwhile, the effect object stays on.
        SetBleedEmission(0f);
        yield return new WaitForSeconds(4f);
        if (!isBleeding) bleed_effect?.SetActive(false);
    }

    private void SetBleedEmission(float rate)
    {
        if (bleed_part_emission != null) bleed_part_emission.rateOverTime = rate;
    }

    /// <summary>
    /// Includes inactive children, since the label is usually hidden when its text is set.
    /// </summary>
    private static Text? LabelText(GameObject? label) => label?.GetComponentInChildren<Text>(true);

    /// <summary>
    /// Works like BleedCheck: 0 never stuns, 99 or more always does. The freeze and the label run
    /// as separate coroutines, so a label that has to wait does not delay the freeze.
    /// </summary>
    private void StunCheck(float stun_percentage, float stun_seconds)
    {
        if (Rand.Range(1, 99) > stun_percentage) return;
        SendStun(stun_seconds);
        StartCoroutine(StunLabel(stun_seconds));
        StartCoroutine(Stun(stun_seconds));
    }

    /// <summary>
    /// Both limits are inclusive: 1 s gives "Stunned", 1.5 s "Unconscious" and 3 s "Asleep".
    /// </summary>
    public static string StunLabelText(float seconds) =>
        seconds <= 1f ? "Stunned" : seconds <= 2.1f ? "Unconscious" : "<color=#272727>Asleep</color>";

    public IEnumerator Stun(float seconds)
    {
        audioMgr.StunPlay();
        SetMovement(start: false, noDrag: true);
        yield return new WaitForSeconds(seconds);
        SetMovement(start: true, noDrag: false);
    }

    /// <summary>
    /// Holds back while a bleed label is on show, checking every 0.1 s, then displays for 0.68 s
    /// and closes.
    /// </summary>
    public IEnumerator StunLabel(float seconds)
    {
        if (LabelText(stunTxt) is { } label) label.text = StunLabelText(seconds);
        while (bleedTxt != null && bleedTxt.ActiveSelf) yield return new WaitForSeconds(0.1f);
        if (stunTxt == null) yield break;
        stunTxt.SetActive(true);
        yield return new WaitForSeconds(0.68f);
        StartCoroutine(PopDown(stunTxt));
    }

    /// <summary>
    /// Stun and resurrection both freeze the planet with start false and noDrag true, and release
    /// it with the opposite pair.
    /// </summary>
    private void SetMovement(bool start, bool noDrag)
    {
        if (dragMovements == null) return;
        dragMovements.start = start;
        dragMovements.no_drag = noDrag;
    }

    /// <summary>
    /// Plays the closing animation, then hides the object. The wait keeps the animation from being
    /// cut off.
    /// </summary>
    private IEnumerator PopDown(GameObject label)
    {
        label.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(PopDownSeconds);
        label.SetActive(false);
    }

    // ---- low-health overlay ----

    private void StartLowHealthEffect()
    {
        if (LowHealthEffect == null) return;
        LowHealthEffect.SetActive(true);
        if (isEndingLowHealthEffectAnim)
        {
            // The closing coroutine would switch the overlay off at the end of its 6 s although
            // health is low again. A stopped coroutine never reaches its last line, so the flag is
            // cleared by hand here.
            StopCoroutine("DisableLowHealthAnim");
            isEndingLowHealthEffectAnim = false;
            LowHealthAnim?.SetTrigger("SwitchToLowHealth");
        }
        StartCoroutine(LowHealthPivot());
    }

    /// <summary>
    /// Lets the opening animation play for 3.05 s, then stops the animator and shifts the
    /// particles. If the overlay has begun to close by then, it leaves the animator alone, because
    /// the closing animation needs it.
    /// </summary>
    private IEnumerator LowHealthPivot()
    {
        yield return new WaitForSeconds(3.05f);
        if (isEndingLowHealthEffectAnim) yield break;
        if (LowHealthAnim != null) LowHealthAnim.enabled = false;
        ShiftLowHealthParticles();
    }

    // The particles' pivot moves by the offset once, however many hits start the overlay again.
    private void ShiftLowHealthParticles()
    {
        var particles = LowHealthEffect?.GetComponentInChildren<Qel.Engine.Rendering.ParticleSystem>(true);
        if (particles == null) return;
        var t = particles.transform;
        lowHealthParticlesRest ??= t.AnchoredPosition;
        // The shift is zero unless SetLowHPFX found a narrow screen. At an aspect of 0.45 the
        // offset is (0.5 - 0.45) * 3 = 0.15, so a largest particle size of 20 moves the pivot by
        // 3.
        t.AnchoredPosition = lowHealthParticlesRest.Value + new Vector2(pivotLowHealthOffset * particles.main.startSize.Max, 0);
    }

    /// <summary>
    /// Must be started by name, or StartLowHealthEffect cannot stop it. The flag goes up before the
    /// first wait, which keeps EndLowHealthIfRecovered from starting a second one.
    /// </summary>
    public IEnumerator DisableLowHealthAnim()
    {
        Handheld.Vibrate();
        isEndingLowHealthEffectAnim = true;
        if (LowHealthAnim != null)
        {
            // LowHealthPivot may have switched the animator off, and the closing trigger needs it
            // running.
            LowHealthAnim.enabled = true;
            LowHealthAnim.SetTrigger("EndAnim");
        }
        yield return new WaitForSeconds(6f);
        LowHealthEffect?.SetActive(false);
        isEndingLowHealthEffectAnim = false;
    }

    /// <summary>The overlay ends once health is back above the threshold, on the device that owns the planet.</summary>
    private void EndLowHealthIfRecovered()
    {
        if (HP > percentageToEnableLowHealth && !isEndingLowHealthEffectAnim && LowHealthEffect is { ActiveSelf: true } && IsOwnCopy)
            StartCoroutine("DisableLowHealthAnim");
    }

    // ---- regeneration and heals ----

    public IEnumerator HP_Reg()
    {
        yield return new WaitForSeconds(1f);
        if (HP < HP_MAX)
        {
            HP += Reg_HP;
            // Raised along with HP, or the next hit would show too little: after 1 regenerated
            // point, a loss of 7 would read "-6".
            old_HP += Reg_HP;
            FillHPBarAndText();
            EndLowHealthIfRecovered();
        }
        // Starts itself again by name, also at full health, so it keeps running until
        // StopCoroutine("HP_Reg") ends it.
        StartCoroutine("HP_Reg");
    }

    /// <summary>A health pick-up (bonus 0 or 10) or the resurrection (bonus 200): 33 to 42 more, up to full health.</summary>
    public void Heal_Me(int bonus)
    {
        audioMgr.HealthUpPlay();
        Vita_heal = 0;
        if (HP < HP_MAX)
        {
            // At 80 of 100 health a roll of 35 is cut to 20. The check above guarantees at least 1
            // missing point; at full health the upper limit would be 0, below the lower limit of
            // 1, and Math.Clamp would throw.
            var h = Math.Clamp(bonus + Rand.Range(33, 42), 1, HP_MAX - HP);
            Vita_heal = h;
            HP += h;
            old_HP = Math.Min(old_HP + h, HP_MAX);
        }
        // At full health nothing is added, but the heal is still sent and shown as "+0".
        SendHeal(Vita_heal);
        FillHPBarAndText();
        StartCoroutine(HealText(Vita_heal));
    }

    // ---- contacts ----

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (IsPlanetCollider(collision.otherCollider)) Contact(collision.collider);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // Trigger news reach the planet for every collider on its body (a mass field too): only its own shape counts.
        if (OwnColliders().Any(other.IsTouching)) Contact(other);
    }

    private bool IsPlanetCollider(Collider2D mine) => OwnColliders().Contains(mine);

    /// <summary>The planet's own circle and the space barrier's shapes: what a pick-up must touch to count.</summary>
    private IEnumerable<Collider2D> OwnColliders()
    {
        if (Player?.GetComponent<CircleCollider2D>() is { } own) yield return own;
        if (space_barrier_oggetto != null)
            foreach (var c in space_barrier_oggetto.GetComponents<Collider2D>()) yield return c;
    }

    /// <summary>A body starts touching the planet: quest counting, then the pick-up it is.</summary>
    public void Contact(Collider2D other)
    {
        // One body can be reported more than once in a frame, for instance through both the circle
        // and a barrier shape. Without this check a pick-up would count twice.
        if (lastContact == other && lastContactFrame == Time.FrameCount) return;
        lastContact = other;
        lastContactFrame = Time.FrameCount;
        var go = other.gameObject;
        if (asteroidsQuest)
        {
            if (!IsOwnCopy) return;
            astName = go.Name;
            // Progress is counted on touching the asteroid. The name decides the size, and the
            // first matching group wins.
            if (NameHasAny(astName, "Asteroid1", "small 1", "small 2")) AddToKey("AstLittleDestr_VazaQuestline_Infinite");
            else if (NameHasAny(astName, "Asteroid2", "med 1", "med 2")) AddToKey("AstMedDestr_VazaQuestline_Infinite");
            else if (NameHasAny(astName, "Asteroid3", "bigge 2", "bigge 1")) AddToKey("AstBigDestr_VazaQuestline_Infinite");
        }
        else if (artifactQuest)
        {
            if (!IsOwnCopy) return;
            if (go.Tag == "Artifact")
            {
                Prefs.SetInt("Artifact_INFINITE", 1);
                // Disarms the quest, so the artifact is taken once.
                artifactQuest = false;
                go.SetActive(false);
                audioMgr.SpaceBarrierPlay();
            }
        }

        var tag = go.Tag;
        if (tag.Contains("Vita", StringComparison.Ordinal))
        {
            // Effects belong to the device that resolves contacts, quest counts to the device that
            // owns the planet. In single play both are the same; in a two-player run one device
            // may do only one of the two.
            if (ResolvesContacts)
            {
                if (tag == "Vita") Heal_Me(0);
                else if (tag == "Vita2") Heal_Me(10);
            }
            if (resourcesQuest && IsOwnCopy) AddToKey("Iuris_VazaQuestline_Infinite");
        }
        else if (tag == "Cassa")
        {
            if (ResolvesContacts)
            {
                // A second pick-up restarts the time instead of adding to it. Without the stop,
                // the earlier run would switch the barrier off at its own end.
                StopCoroutine("EnableSpaceBarrier");
                StartCoroutine("EnableSpaceBarrier");
            }
            if (resourcesQuest && IsOwnCopy) AddToKey("Nucleus_VazaQuestline_Infinite");
        }
        else if (tag == "Coins" && ResolvesContacts)
        {
            // Coins are told apart by name: anything without "Yellow" counts as orange. Each is
            // worth one essence.
            if (go.Name.Contains("Yellow", StringComparison.Ordinal))
            {
                lastYellowCoins = 1;
                SendYellow(1);
                currentYellowCoins += 1;
                StartCoroutine(EssenceText(1, colorTextYellow));
                audioMgr.CoinPlay();
            }
            else
            {
                lastOrangeCoins = 1;
                SendOrange(1);
                currentOrangeCoins += 1;
                StartCoroutine(EssenceText(1, colorTextRed));
                audioMgr.Coin2Play();
            }
        }
    }

    /// <summary>
    /// The comparison is case-sensitive and matches anywhere in the name.
    /// </summary>
    private static bool NameHasAny(string name, params string[] words) => words.Any(w => name.Contains(w, StringComparison.Ordinal));

    private static void AddToKey(string key) => Prefs.SetInt(key, Prefs.GetInt(key) + 1);

    // ---- space barrier ----

    public IEnumerator EnableSpaceBarrier()
    {
        // This method has no yield of its own, so the roll and the send happen at the call and the
        // returned coroutine uses the very time that was sent. A roll of 11 keeps the barrier up
        // for 12 s in all.
        var seconds = Rand.Range(11, 14);
        SendSpace(seconds);
        return SpaceBarrier(seconds);
    }

    /// <summary>The barrier shows, its text for 1 s, and stays up <paramref name="seconds"/> more.</summary>
    private IEnumerator SpaceBarrier(float seconds)
    {
        audioMgr.SpaceBarrierPlay();
        space_barrier_bool = true;
        space_barrier_oggetto?.SetActive(true);
        if (space_barrier != null) space_barrier.text = "Space Barrier";
        spaceBarrierAnim?.SetTrigger("Space_Barrier");
        yield return new WaitForSeconds(1f);
        if (space_barrier != null) space_barrier.text = "";
        yield return new WaitForSeconds(seconds);
        space_barrier_oggetto?.SetActive(false);
        space_barrier_bool = false;
    }

    // ---- floating texts ----

    public IEnumerator Collision_DODGE() => Float(dodge_txt, dodgeAnim, "DODGE", "Dodge");

    private IEnumerator DannoSubText(int damage) => Float(danno_sub_txt, dannoSubAnim, "-" + Numbers.Text(damage), "FadeOUT");

    private IEnumerator HealText(int healed)
    {
        // Waits for the floating number to finish before checking whether the low-health overlay
        // can close.
        yield return Float(Heal_ME, healMeAnim, "+" + Numbers.Text(healed), "FadeOUT");
        EndLowHealthIfRecovered();
    }

    private IEnumerator EssenceText(int essences, Color color)
    {
        if (expUP != null) expUP.color = color;
        return Float(expUP, expUpAnim, "+" + Numbers.Text(essences), "FadeOUT");
    }

    public IEnumerator Enemy_EXP() => Float(AI_EXP_txt, aiExpAnim, "+" + exp_from_AI.ToString(CultureInfo.CurrentCulture), "exp_AI");

    /// <summary>
    /// Shared by all floating texts: sets the text, fires the animation and blanks the label after
    /// FloatingTextSeconds. A missing label or animator is skipped.
    /// </summary>
    private static IEnumerator Float(Text? label, Animator? animator, string content, string trigger)
    {
        if (label != null) label.text = content;
        animator?.SetTrigger(trigger);
        yield return new WaitForSeconds(FloatingTextSeconds);
        if (label != null) label.text = "";
    }

    /// <summary>The red flash of a hit.</summary>
    public IEnumerator DANNEGGIATO()
    {
        // The animator is off while the image is red, so it cannot write its own colour over the
        // flash.
        if (anim != null) anim.enabled = false;
        if (myImage != null) myImage.color = Color.Red;
        yield return new WaitForSeconds(0.11f);
        if (myImage != null) myImage.color = Color.White;
        if (anim != null) anim.enabled = true;
    }

    /// <summary>
    /// The 2 s wait outlasts the 0.11 s hit flash, which switches the animator back on at its end.
    /// </summary>
    public IEnumerator DisableAnimator()
    {
        yield return new WaitForSeconds(2f);
        if (anim != null) anim.enabled = false;
    }

    // ---- death ----

    /// <summary>Health has run out (or the host says so): the one resurrection of "Empty Void", else the end.</summary>
    public void Destroy()
    {
        // Makes the end happen once, even if another lethal report follows.
        if (!isAlive) return;
        if (planetName == PlanetKinds.EmptyVoid.Name && !isAlreadyDead)
        {
            // Set before the resurrection starts, so the next lethal hit goes past this branch.
            // isAlive stays true, and isRessing is what protects the planet meanwhile.
            isAlreadyDead = true;
            StartCoroutine(RessPlayer());
            return;
        }
        audioMgr.PlanetExplosionPlay();
        HP = 0;
        if (HP_text != null) HP_text.text = "0";
        if (HP_image != null) HP_image.fillAmount = 0;
        isAlive = false;
        // Switches off both upgrade effects of all three kinds, without asking which kind this is;
        // missing ones are skipped.
        foreach (var fx in new[] { grollFX, emptyFX, corrEarthFX })
        {
            SetChildActive(fx, 0, false);
            SetChildActive(fx, 1, false);
        }
        animDead?.SetActive(true);
        StartCoroutine("DisableAnimator");
        if (!isEndingLowHealthEffectAnim && IsOwnCopy) StartCoroutine("DisableLowHealthAnim");
        LotgAura?.SetActive(false);
        if (planetName != PlanetKinds.EmptyVoid.Name) StopCoroutine("HP_Reg");
        if (myImage != null) myImage.enabled = false;
        SwitchOwnCollider(false);

        if (Online)
        {
            if (IsOwnCopy) SaveStats();
            if (ResolvesContacts) SendKilled();
            // The run ends only when neither planet is alive; a missing planet counts as not
            // alive. This copy's isAlive was cleared above, so the second death is the one that
            // gets through.
            if (GameManagerInfinite.Player is not { isAlive: true } && GameManagerInfinite.Player2 is not { isAlive: true })
            {
                YOUDIED();
                GameManagerInfinite.instance?.UpdatePlayerDeath();
            }
            CancelInvoke("CheckIfPlayerIsDisconnectedByPos");
            return;
        }
        SaveStats();
        YOUDIED();
        GameManagerInfinite.instance?.UpdatePlayerDeath();
    }

    /// <summary>The death pop-up; outside a safe galaxy the stored essences are lost.</summary>
    public void YOUDIED()
    {
        StartCoroutine(YouDiedPopUp());
        // The pop-up is shown in every case, but the stored essences are lost only on the device
        // that owns the planet and outside a safe galaxy.
        if (level_is_safe || !IsOwnCopy) return;
        if (Prefs.GetInt(YellowEssencesKey) > 0)
        {
            // The loss animation plays only when there was something to lose, so it has to be
            // decided before the key is set to 0.
            animDeadYellowEssences?.SetActive(true);
            Prefs.SetInt(YellowEssencesKey, 0);
        }
        if (Prefs.GetInt(OrangeEssencesKey) > 0)
        {
            animDeadRedEssences?.SetActive(true);
            Prefs.SetInt(OrangeEssencesKey, 0);
        }
    }

    private IEnumerator YouDiedPopUp()
    {
        if (YouDiedObj == null) yield break;
        if (level_is_safe && YouDiedObj.Transform.ChildCount > 1 && YouDiedObj.Transform.GetChild(1).GameObject.GetComponent<Text>() is { } safe)
            safe.text = SafeDeathText;
        YouDiedObj.SetActive(true);
        yield return new WaitForSeconds(3f);
        YouDiedObj.GetComponent<Animator>()?.SetTrigger("PopDown");
        yield return new WaitForSeconds(PopDownSeconds);
        YouDiedObj.SetActive(false);
    }

    /// <summary>"Empty Void" comes back once: 3 s untouchable with no health, then a large heal.</summary>
    private IEnumerator RessPlayer()
    {
        SetMovement(start: false, noDrag: true);
        isRessing = true;
        SwitchOwnCollider(false);
        RessEffect?.SetActive(true);
        yield return new WaitForSeconds(3f);
        // The bonus of 200 plus the roll is cut to what is missing. At -5 of 100 health it adds
        // 105, which fills the bar.
        if (RollsResurrectionHeal) Heal_Me(200);
        yield return new WaitForSeconds(0.1f);
        isRessing = false;
        // The planet's collider returns only after the heal and a further 0.1 s, so nothing
        // touches it while its health is still at or below zero.
        SwitchOwnCollider(true);
        // The effect stays visible for 2 s more, but its circle stops acting as soon as the
        // planet's own collider is back.
        if (RessEffect?.GetComponent<CircleCollider2D>() is { } shield) shield.enabled = false;
        SetMovement(start: true, noDrag: false);
        yield return new WaitForSeconds(2f);
        RessEffect?.SetActive(false);
    }

    /// <summary>Ends the run for this planet without dying (a safe zone's surrender button).</summary>
    public void Surrender()
    {
        // A planet already dead has reported its death and saved its stats, so nothing is done
        // twice.
        if (!isAlive) return;
        GameManagerInfinite.instance?.UpdatePlayerDeath();
        // From here on hits and Destroy return at once. YOUDIED is not called, so this path shows
        // no death pop-up and leaves the stored essences as they are.
        isAlive = false;
        SwitchOwnCollider(false);
        SaveStats();
    }
}
