using System.Collections;
using Qel.Engine;
using Qel.Engine.Scenes;

namespace Qel.Game;

/// <summary>The logo scene: shows the logos for a moment, then moves on to the loading scene.</summary>
public sealed class LogoSceneMgr : Component
{
    public const float LogoSeconds = 3.5f;

    protected override void Start() => StartCoroutine(GoToLoading());

    private IEnumerator GoToLoading()
    {
        yield return new WaitForSeconds(LogoSeconds);
        SceneManager.LoadScene("LoadingSceneInfinite");
    }
}
