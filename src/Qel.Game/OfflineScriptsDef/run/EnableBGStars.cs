using System.Collections;
using Qel.Engine;

namespace Qel.Game;

/// <summary>Shows a star field for 15 s now and then: one chance in ten every 20 to 39 s.</summary>
public class EnableBGStars : Component
{
    public GameObject? Stars;

    protected override void Start() => StartCoroutine("CheckStars");

    private IEnumerator CheckStars()
    {
        yield return new WaitForSeconds(Rand.Range(20, 39));
        if (Rand.Range(0, 9) == 9) StartCoroutine(EnableStars1());
        StartCoroutine("CheckStars");
    }

    private IEnumerator EnableStars1()
    {
        Stars?.SetActive(true);
        yield return new WaitForSeconds(15f);
        Stars?.SetActive(false);
    }
}
