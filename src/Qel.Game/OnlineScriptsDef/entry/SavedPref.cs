using System.Collections;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Net.GameServer;
using Qel.Engine.UI;

namespace Qel.Game.OnlineScriptsDef.entry;

/// <summary>
/// The planet name screen: the name goes to the server, which judges it; "Done" keeps it as <c>PlayerName</c>, marks
/// the hub's welcome as due and fades into "Pregame". Continue stays off until the reply is in.
/// </summary>
public sealed class SavedPref : Component
{
    public const string NameKey = "PlayerName";
    public const string FirstTimeKey = "FIRST_TIME";

    public GameObject? screenfader;
    /// <summary>What the player types (its field's text).</summary>
    public InputField? usernameInput;
    public GameObject? Continue;
    public GameObject? warning_word_check;

    public int Posts { get; private set; }

    private string Typed => usernameInput?.text ?? "";

    protected override void Update() => Continue?.SetActive(Typed.Length > 0);

    public void Send_Name() => StartCoroutine("Send");

    private IEnumerator Send()
    {
        var name = Typed;
        var button = Continue?.GetComponent<Button>();
        if (button != null) button.interactable = false;
        var call = CampaignServer.Name(name);
        Posts++;
        yield return call;
        if (call.Is(CampaignReplies.Done))
        {
            Prefs.SetString(NameKey, name);
            Prefs.SetInt(FirstTimeKey, 1);
            screenfader?.GetComponent<ScreenFaderToPregame>()?.FadeToBlack();
            yield break;
        }
        if (button != null) button.interactable = true;
        if (!call.Is(CampaignReplies.WordCheckFailed)) yield break;
        warning_word_check?.SetActive(true);
        yield return new WaitForSeconds(2f);
        warning_word_check?.SetActive(false);
    }
}

/// <summary>Shows the stored planet name.</summary>
public sealed class Username : Component
{
    public Text? usernameOutput;

    protected override void Start()
    {
        if (usernameOutput != null) usernameOutput.text = RichText.Escape(Prefs.GetString(SavedPref.NameKey));
    }
}

/// <summary>Has no behaviour; scenes carry it as a marker.</summary>
public sealed class Network : Component { }

/// <summary>A testing aid for dev scenes only: starts the campaign's experience, score and level from zero.</summary>
public sealed class PlayerPref : Component
{
    protected override void Start()
    {
        Prefs.SetFloat("TOTEXP", 0f);
        Prefs.SetFloat("Highscore", 0f);
        Prefs.SetFloat("PlayerLevel", 0f);
    }
}

/// <summary>A testing aid for dev scenes only: pins the player level to <see cref="NUMMERO"/> when it is 0 to 4.</summary>
public sealed class PROVALIVELLI : Component
{
    public float NUMMERO;

    protected override void Update()
    {
        if (NUMMERO is 0f or 1f or 2f or 3f or 4f) Prefs.SetFloat("PlayerLevel", NUMMERO);
    }
}
