using System.Collections;
using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// Makes the home's "level3 mat2" overlay come and go: shown for 5 to 29 s, faded out at the end of a pulse,
/// away for 20 to 59 s, then faded in again. Removes itself from any other overlay.
/// </summary>
public class bgTransp2HomeOryn : Component
{
    public const string DrivenMaterial = "level3 mat2 (Instance)";

    public bgQuadSolo? myBG;
    public SpriteRenderer? mr;
    public bool disableBg;
    public float lastMinIntensity;

    protected override void Start() => StartCoroutine(SetUp());

    private IEnumerator SetUp()
    {
        yield return new WaitForSeconds(2f);
        mr = myBG?.GetComponent<SpriteRenderer>();
        if (myBG == null || mr == null || mr.material.Name != DrivenMaterial)
        {
            GameObject.Destroy(this);
            yield break;
        }
        lastMinIntensity = myBG.minIntensity;
        mr.enabled = false;
        StartCoroutine(EnableBG());
    }

    private IEnumerator EnableBG()
    {
        yield return new WaitForSeconds(Rand.Range(20, 59));
        myBG!.currIntensity = 0f;
        myBG.minIntensity = lastMinIntensity;
        yield return new WaitForSeconds(0.1f);
        // Again: the layer's pulse may have moved it in the meantime.
        myBG.currIntensity = 0f;
        mr!.enabled = true;
        StartCoroutine(DisableBG());
    }

    private IEnumerator DisableBG()
    {
        yield return new WaitForSeconds(Rand.Range(5, 29));
        myBG!.minIntensity = 0f;
        disableBg = true;
    }

    protected override void Update()
    {
        if (!disableBg || myBG == null || mr == null || myBG.currIntensity > 0f) return;
        mr.enabled = false;
        disableBg = false;
        StartCoroutine(EnableBG());
    }
}
