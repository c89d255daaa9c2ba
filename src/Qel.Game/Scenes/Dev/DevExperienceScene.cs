/*
 * Lets a developer type progress values and watch the experience bar start from them. The scene's
 * Build lays out fields and buttons and wires them to a DevExperienceBench on the canvas, which
 * parses the text, writes Prefs and replaces the bar. Prefs is the state they share: the bench
 * stores to it before a new bar is made, and its Update reads it back into the readout. The bar is
 * found again by its object name, so MakeBar and Run must use the same constant.
 */
using System.Globalization;
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.Scenes;
using Qel.Engine.UI;
using Qel.Game.OnlineScriptsDef.older;
using Qel.Game.Scenes.Campaign;

namespace Qel.Game.Scenes.Dev;

/// <summary>
/// "Dev Experience": the local experience bar over the stored progress. "Run" stores the three fields and makes the
/// bar anew; "Reset progress" makes the progress set-up with the level of the fourth field.
/// </summary>
public sealed class DevExperienceScene : SceneDefinition
{
    public const string SceneName = "Dev Experience";
    public const string BarName = "Local Exp Bar", PercentName = "percentuale", FillName = "fillIMAGE";
    public const string RunName = "Run", ResetName = "Reset progress";
    public override string Name => SceneName;

    public override void Build()
    {
        var canvas = CampaignSceneKit.Canvas();
        CampaignSceneKit.Title(canvas, "DEV EXPERIENCE", 400);
        // Added before the fields exist because the buttons need its methods; its references are
        // filled in as the widgets are made.
        var bench = canvas.GameObject.AddComponent<DevExperienceBench>(b => b.canvas = canvas);
        // A cursor shared with Field, which lowers it by 64 each time: fields at 250, 186 and 122,
        // Run at 58, then after the 110 gap the last field at -52 and Reset at -116.
        var y = 250f;
        InputField Field(string name, string hint)
        {
            UiBuilder.Label(name + " Caption", canvas, name, new Vector2(-130, y), new Vector2(200, 44), 22, TextAnchor.MiddleRight, CampaignSceneKit.SoftText);
            var bg = UiBuilder.Picture(name, canvas, "Textures/Buttons/inputGreen", new Vector2(90, y), new Vector2(200, 50));
            var (typed, placeholder) = UiBuilder.FieldLabels(bg, hint, 22);
            y -= 64;
            return bg.gameObject.AddComponent<InputField>(f => { f.characterLimit = 16; f.textComponent = typed; f.placeholder = placeholder; });
        }
        bench.level = Field("PlayerLevel", "0");
        bench.oldExp = Field("OldExp", "0");
        bench.totExp = Field("TOTEXP", "0");
        CampaignSceneKit.Wire(CampaignSceneKit.Button(canvas, RunName, RunName, new Vector2(0, y), new Vector2(240, 64), "Textures/Buttons/buttonGreen", 26), bench.Run);
        y -= 110;
        bench.resetLevel = Field("player_level", "0");
        CampaignSceneKit.Wire(CampaignSceneKit.Button(canvas, ResetName, ResetName, new Vector2(0, y), new Vector2(280, 64), "Textures/Buttons/buttonRed", 24), bench.Reset);
        bench.note = UiBuilder.Label("Note", canvas, "", new Vector2(0, y - 70), new Vector2(480, 40), 20, color: new Color(1f, 0.6f, 0.5f));
        bench.readout = UiBuilder.Label("Stored", canvas, "", new Vector2(0, -330), new Vector2(480, 90), 20, color: CampaignSceneKit.SoftText);
        DevExperienceBench.MakeBar(canvas);
    }
}

/// <summary>What the dev experience scene's controls do; it also reads out the stored progress.</summary>
public sealed class DevExperienceBench : Component
{
    public Transform? canvas;
    public InputField? level, oldExp, totExp, resetLevel;
    public Text? note, readout;

    /// <summary>The bar's object with its image and text; the bar rests on its own key here.</summary>
    public static FillEXP MakeBar(Transform canvas)
    {
        // Run looks the bar up by this name to remove it.
        var bar = UiBuilder.Node(DevExperienceScene.BarName, canvas, new Vector2(0, -230), new Vector2(420, 80));
        var back = UiBuilder.Picture("Bar Back", bar.Transform, null, new Vector2(0, -15), new Vector2(400, 22), new Color(0.05f, 0.03f, 0.12f, 0.9f));
        back.raycastTarget = false;
        var fill = UiBuilder.Picture(DevExperienceScene.FillName, back.transform, null, Vector2.Zero, new Vector2(400, 22), new Color(0.55f, 0.3f, 1f));
        fill.raycastTarget = false;
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        // Starts empty; the FillEXP below holds the image and the percentage text.
        fill.fillAmount = 0;
        var percent = UiBuilder.Label(DevExperienceScene.PercentName, bar.Transform, "", new Vector2(0, 20), new Vector2(300, 34), 26);
        return bar.AddComponent<FillEXP>(f => { f.fillIMAGE = fill; f.percentuale = percent; });
    }

    /// <summary>
    /// A missing or blank field counts as 0. Parsing ignores the machine's culture: "1.5" and "1e3"
    /// pass, "1,5" does not. The finite check also turns away NaN, infinity and numbers too big for
    /// a float, such as "1e99". On failure the note names the field and the caller must stop.
    /// </summary>
    private bool Read(InputField? field, string what, out float value)
    {
        var typed = field?.text.Trim() ?? "";
        if (typed.Length == 0) typed = "0";
        if (float.TryParse(typed, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)) return true;
        if (note != null) note.text = $"{what}: \"{(typed.Length > 16 ? typed[..16] : typed)}\" is not a number";
        return false;
    }

    /// <summary>Stores the level, rest and total typed and makes the bar anew, so it starts again from them.</summary>
    public void Run()
    {
        // All three are read before anything is stored, so one bad field leaves the stored
        // progress untouched. Reading stops at the first bad one, and only that one is reported.
        if (!Read(level, "PlayerLevel", out var l) || !Read(oldExp, "OldExp", out var o) || !Read(totExp, "TOTEXP", out var t)) return;
        Run(l, o, t);
    }

    /// <summary>
    /// Takes the numbers as given, without the checks made on typed text.
    /// </summary>
    public void Run(float playerLevel, float restExp, float totalExp)
    {
        if (note != null) note.text = "";
        Prefs.SetFloat("PlayerLevel", playerLevel);
        Prefs.SetFloat("OldExp", restExp);
        Prefs.SetFloat("TOTEXP", totalExp);
        // Destroyed at once, so the old bar is gone before another of the same name is made.
        if (GameObject.Find(DevExperienceScene.BarName) is { } old) GameObject.DestroyImmediate(old);
        if (canvas != null) MakeBar(canvas);
    }

    /// <summary>Makes the progress set-up with the level typed in the fourth field.</summary>
    public void Reset()
    {
        if (!Read(resetLevel, "player_level", out var l)) return;
        // Clamped before the cast, so a huge number never reaches the int conversion. The cast
        // then drops the fraction: 7.9 gives 7, -3 gives 0 and 50 gives 21.
        Reset((int)Math.Clamp(l, 0, 21));
    }

    /// <summary>
    /// Does not clamp; the 0 to 21 range is kept by the overload above.
    /// </summary>
    public void Reset(int playerLevel)
    {
        if (note != null) note.text = "";
        new GameObject("Progress Set-up").AddComponent<EXP>(e => e.player_level = playerLevel);
    }

    /// <summary>
    /// Polls the store each frame, so changes made by the bar or the set-up show without any event.
    /// </summary>
    protected override void Update()
    {
        if (readout == null) return;
        var text = string.Format(CultureInfo.InvariantCulture, "PlayerLevel {0}   OldExp {1}   TOTEXP {2}\n{3}",
            Prefs.GetFloat("PlayerLevel"), Prefs.GetFloat("OldExp"), Prefs.GetFloat("TOTEXP"), Prefs.GetString("TipoPianeta"));
        // Assigned only when it differs, so an unchanged readout is not set again every frame.
        if (readout.text != text) readout.text = text;
    }
}
