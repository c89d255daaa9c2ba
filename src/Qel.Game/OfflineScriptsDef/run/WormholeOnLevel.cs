using System.Collections;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Physics;

namespace Qel.Game;

/// <summary>
/// A wormhole falling with the run. The planet that touches it is drawn in, shrinks and leaves for another
/// galaxy; one trip in twenty lands in the blurred copy. What the run collected is banked before it leaves.
/// </summary>
public sealed class WormholeOnLevel : Component
{
    public const float LeaveBelowY = -850f;

    /// <summary>Where the wormhole rests, taken on creation.</summary>
    public Vector3 pool;
    public Rigidbody2D? rigid2D;
    /// <summary>The planet is being drawn in.</summary>
    public bool attractThePlayer;
    public ScreenFaderGeneral? screenFader;
    public Transform? playerTrans;
    /// <summary>The target galaxy scene.</summary>
    public string levelNameToGo = "Level1_Infinite";
    /// <summary>How fast the planet is drawn in, units per second.</summary>
    public float gravityAttraction = 220f;
    public ScoreManagerInfinite? scoreMgr;

    private bool poolTaken;
    private float gravity;

    protected override void Awake()
    {
        rigid2D = GetComponent<Rigidbody2D>();
        gravity = rigid2D?.gravityScale ?? 0f;
        TakePool();
        playerTrans = GameManagerInfinite.Player?.transform;
    }

    /// <summary>The rest position; a wormhole built inactive records it before its first placement.</summary>
    public void TakePool()
    {
        if (poolTaken) return;
        pool = transform.LocalPosition;
        poolTaken = true;
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Touch(other);
    protected override void OnCollisionEnter2D(Collision2D collision) => Touch(collision.collider);

    private void Touch(Collider2D? other)
    {
        if (attractThePlayer || other == null || other.gameObject.Tag != "Player") return;
        audioMgr.SpaceBarrierPlay();
        if (GetComponent<CircleCollider2D>() is { } own) own.enabled = false;
        if (other.gameObject.GetComponent<CircleCollider2D>() is { } planetCollider) planetCollider.enabled = false;
        if (rigid2D != null)
        {
            rigid2D.bodyType = RigidbodyType2D.Kinematic;
            rigid2D.gravityScale = 0f;
            rigid2D.velocity = Vector2.Zero;
        }
        playerTrans = other.transform;
        if (other.gameObject.GetComponent<Animator>() is { } anim)
        {
            anim.enabled = true;
            anim.SetTrigger("Shrink");
        }
        attractThePlayer = true;
        StartCoroutine(GoInside());
    }

    protected override void Update()
    {
        if (attractThePlayer && playerTrans != null && !playerTrans.GameObject.IsDestroyed)
        {
            var from = playerTrans.Position;
            var to = transform.Position;
            var gap = new Vector2(to.X - from.X, to.Y - from.Y);
            var step = gravityAttraction * Time.DeltaTime;
            var move = gap.Length() <= step ? gap : Vector2.Normalize(gap) * step;
            playerTrans.Position = from + new Vector3(move.X, move.Y, 0f);
        }
        if (transform.LocalPosition.Y < LeaveBelowY) Return_Pool();
    }

    /// <summary>Leaves for the target galaxy 3 s of real time after the touch.</summary>
    public IEnumerator GoInside()
    {
        // The run ends here without a death: bank its essences and EXP now so the trip loses nothing.
        (scoreMgr ?? GameManagerInfinite.instance?.Score)?.SetUpEssencesExpScores();
        yield return new WaitForSecondsRealtime(3f);
        if (RollsBlurred()) SelectLevelInfiniteMgr.Blurred = true;
        if (screenFader != null) screenFader.FadeToBlackSingle(levelNameToGo);
        else Qel.Engine.Scenes.SceneManager.LoadScene(levelNameToGo);
    }

    /// <summary>One trip in twenty lands in the blurred copy of the galaxy.</summary>
    public static bool RollsBlurred() => Rand.Range(0, 19) == 0;

    public void Return_Pool()
    {
        transform.LocalPosition = pool;
        if (rigid2D != null)
        {
            rigid2D.velocity = Vector2.Zero;
            rigid2D.bodyType = RigidbodyType2D.Dynamic;
            rigid2D.gravityScale = gravity;
        }
        if (GetComponent<CircleCollider2D>() is { } own) own.enabled = true;
        gameObject.SetActive(false);
    }
}
