using System.Collections;
using Qel.Engine;
using Qel.Engine.Animation;

namespace Qel.Game;

/// <summary>Galaxy 3's sky breathes twice, after about 190 s and again as long later, while the planet lives.</summary>
public class OrynMortusBreathTimer : Component
{
    public const string TriggerPrefix = "StartOrynBreath";

    public Animator? orynAnim;
    public ManagerTolmOffline? player;
    public byte currBreath;
    /// <summary>Seconds before each breath.</summary>
    public int rngTimeToChangeBreath;

    protected override void Start()
    {
        rngTimeToChangeBreath = Rand.Range(190, 199);
        StartCoroutine(StartBreathing());
    }

    // A scene that does not link the planet gets the run's own, looked up when the first breath is due.
    private bool PlayerAlive
    {
        get
        {
            player ??= GameObject.Find("Player")?.GetComponent<ManagerTolmOffline>();
            return player != null && !player.IsDestroyed && player.isAlive;
        }
    }

    private IEnumerator StartBreathing()
    {
        currBreath = 2;
        yield return new WaitForSeconds(rngTimeToChangeBreath);
        if (!PlayerAlive) yield break;
        orynAnim?.SetTrigger(TriggerPrefix + currBreath);
        yield return new WaitForSeconds(rngTimeToChangeBreath);
        if (!PlayerAlive) yield break;
        currBreath = 3;
        orynAnim?.SetTrigger(TriggerPrefix + currBreath);
    }
}
