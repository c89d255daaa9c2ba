using System.Collections;
using Qel.Engine;

namespace Qel.Game;

/// <summary>The galaxy-3 variant: its second layer stays hidden for three and a half to four minutes before ramping.</summary>
public class changeBGafterTimeLVL3 : changeBGafterTime
{
    protected override void Start()
    {
        StartMainRamp();
        if (bg2 != null) StartCoroutine(EnableBG2());
        StartThirdLayer();
    }

    private IEnumerator EnableBG2()
    {
        yield return new WaitForSeconds(1f);
        bg2!.gameObject.SetActive(false);
        yield return new WaitForSeconds(Rand.Range(210, 239));
        bg2.gameObject.SetActive(true);
        StartCoroutine(ChangeBG2Intensity());
    }
}
