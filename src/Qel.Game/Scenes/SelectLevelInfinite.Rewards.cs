/*
 * Adds the season reward pieces to a ranked-list panel that Build has already made. The visible
 * objects are created first and then handed to one Stages_Rewards component, which holds the
 * references and drives them. Control reaches that component in two ways: through three delegates
 * of the OnlineScoreMgr and through clicks on the reward and OK buttons. It has to run after
 * BuildRankedPanel, whose returned transform arrives here as parts.RankedPanel.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.Rendering;
using Qel.Engine.Resources;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

public sealed partial class SelectLevelInfinite
{
    public const string StageRewardsName = "Stage Rewards";
    public const string StageRewardButtonName = "Stage Reward Button";
    public const string DaysToResetName = "Days To Reset";
    public const string RewardPopUpName = "Reward Pop-up";
    public const string RewardPopUpCloseName = "Reward Pop-up Close";

    /// <summary>
    /// The order matters: element i becomes "Hit Reward i" and element i of Hit_rewards, so moving
    /// a path changes which picture an index shows.
    /// </summary>
    private static readonly IReadOnlyList<string> HitRewardSprites = Array.AsReadOnly(new[]
    {
        "Textures/Rewards/sac of essences", "Textures/Rewards/medium sac of essences", "Textures/Rewards/big sac of essences",
        "Textures/Rewards/sac of iuris", "Textures/Rewards/sac of vaza",
    });

    /// <summary>
    /// The season reward button with its stars and reward looks, the days to the reset and the reward pop-up, in the
    /// ranked-list panel. The component sits on the manager, which is active from the start, so the season checks run
    /// when the scene opens even while the panel is closed.
    /// </summary>
    partial void BuildRewards(SelectLevelParts parts)
    {
        var group = UiBuilder.Node(StageRewardsName, parts.RankedPanel, new Vector2(0, -345), new Vector2(100, 56)).Transform;

        var button = UiBuilder.Button(StageRewardButtonName, group, "", Vector2.Zero, new Vector2(90, 50), "Textures/Buttons/buttonPurple");
        // Starts not interactable, so the click listener added at the end can't be reached by
        // touch until this flag is set.
        button.interactable = false;
        var hits = new GameObject?[HitRewardSprites.Count];
        for (var i = 0; i < hits.Length; i++)
        {
            var hit = UiBuilder.Picture("Hit Reward " + i, button.transform, HitRewardSprites[i], Vector2.Zero, new Vector2(44, 44));
            hit.raycastTarget = false;
            // The pictures lie on top of one another at the button's centre, so just one may show;
            // index 0 is the starting look.
            hit.gameObject.SetActive(i == 0);
            hits[i] = hit.gameObject;
        }
        var stars = UiBuilder.Node("Reward Stars", button.transform, Vector2.Zero, new Vector2(90, 50));
        var particles = stars.AddComponent<ParticleSystem>(p =>
        {
            p.main.startLifetime = new MinMax(0.6f, 1.2f);
            p.main.startSpeed = new MinMax(10f, 30f);
            p.main.startSize = new MinMax(4f, 8f);
            // A cap of one means a single star lives at a time. The rate of 4 offers one every
            // 0.25 s, but none appears until the last has lived its 0.6 to 1.2 s.
            p.main.maxParticles = 1;
            p.emission.rateOverTime = 4f;
            p.shape.shapeType = ParticleShape.Circle;
            p.shape.radius = 45f;
            p.sprite = Assets.LoadSprite("Textures/Effects/star");
        });
        stars.SetActive(false);

        var days = UiBuilder.Label(DaysToResetName, group, "", new Vector2(0, -50), new Vector2(160, 44), 13);

        // Parented to the panel and not to the button's group, so it is centred on the list and
        // doesn't depend on the button being shown.
        var popUp = UiBuilder.Picture(RewardPopUpName, parts.RankedPanel, Stages_Rewards.RewardSprite, new Vector2(0, 0), new Vector2(440, 300));
        popUp.gameObject.AddComponent<CanvasGroup>();
        popUp.gameObject.AddComponent<Animator>(a => a.controller = StandardControllers.Panel());
        var popUpText = UiBuilder.Label("Text", popUp.transform, "", new Vector2(0, 20), new Vector2(400, 230), 20);
        var close = UiBuilder.Button(RewardPopUpCloseName, popUp.transform, "OK", new Vector2(0, -115), new Vector2(140, 50), "Textures/Buttons/buttonPurple", 24);
        popUp.gameObject.SetActive(false);

        var ranked = parts.ScoreMgr;
        var rewards = ranked.gameObject.AddComponent<Stages_Rewards>(r =>
        {
            r.Hit_rewards = hits;
            r.DaysToReset = days;
            r.onlineScoreMgr = new OnlineScoreRanking(ranked);
            r.rewardButtonStars = particles;
            r.rewardObj = popUp.gameObject;
            r.rewardObjImage = popUp;
            r.rewardObjTxt = popUpText;
            r.buttonStage = button.gameObject;
        });
        // A pop-up left open when the list was closed would still be there at the next opening, so
        // it is closed here with the same method the OK button uses.
        ranked.onListOpening += () =>
        {
            rewards.DisableStagesButtonsIfNoRewards();
            rewards.DisableRewardObj();
        };
        // Both components share one game object, so these subscriptions need no separate removal
        // when the scene goes.
        ranked.setRewardStars += rewards.SetRewardStarsParticles;
        ranked.showHitReward += rewards.EnableCorrectHitReward;
        button.onClick.AddListener(rewards.Get_OnlineReward);
        close.onClick.AddListener(rewards.DisableRewardObj);
    }
}
