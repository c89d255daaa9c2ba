/*
 * Builds the partner finder: a button in the lobby that opens it, a panel on the canvas, and a
 * MultiFinder object that drives both. BuildLobby calls BuildFinder at its end, when the lobby
 * panel and its room list exist. The widgets are made first, then handed to MultiFinder, then
 * wired to its methods, and the panel is hidden last.
 */
using System.Numerics;
using Qel.Engine;
using Qel.Engine.Rendering;
using Qel.Engine.UI;

namespace Qel.Game.Scenes;

public sealed partial class SelectLevelInfinite
{
    public const string FinderPanelName = "Finder Panel";
    public const string FinderButtonName = "Finder Button";

    /// <summary>The finder's panel, opened from the lobby's room list: the two names, find, ready and exit.</summary>
    partial void BuildFinder(SelectLevelParts parts, Transform lobbyPanel)
    {
        // Placed inside the room list body so that it disappears with that view when a room is
        // shown. If no child has that name, the button falls back to the lobby panel itself;
        // renaming the body in BuildLobby would silently trigger this.
        var open = UiBuilder.Button(FinderButtonName, lobbyPanel.Find("Rooms Body") ?? lobbyPanel, "FINDER", new Vector2(170, 255), new Vector2(110, 40), "Textures/Buttons/buttonOrange", 18);
        var panel = UiBuilder.Picture(FinderPanelName, parts.Canvas, "Textures/Buttons/rectPurple", Vector2.Zero, new Vector2(460, 420), LobbyTint).gameObject;
        var p = panel.Transform;
        UiBuilder.Label("Finder Title", p, "<b>Find a partner</b>", new Vector2(0, 170), new Vector2(400, 44), 26);
        var me = UiBuilder.Label("Player Name 1", p, "", new Vector2(-100, 90), new Vector2(200, 40), 22);
        var other = UiBuilder.Label("Player Name 2", p, "...", new Vector2(100, 90), new Vector2(200, 40), 22);
        var ready = UiBuilder.Label("Partner Ready", p, "<color=#28FF3B>READY</color>", new Vector2(100, 50), new Vector2(200, 34), 20);
        ready.gameObject.SetActive(false);
        var find = UiBuilder.Button("Find Button", p, "FIND", new Vector2(0, -20), new Vector2(160, 54), "Textures/Buttons/buttonGreen", 24);
        var readyButton = UiBuilder.Button("Ready Button", p, "I'M READY", new Vector2(-90, -100), new Vector2(170, 54), "Textures/Buttons/buttonBlue", 22);
        var exit = UiBuilder.Button("Exit Finder Button", p, "EXIT", new Vector2(90, -100), new Vector2(150, 54), "Textures/Buttons/buttonRed", 22);
        var close = UiBuilder.Button("Close Finder Button", p, "CLOSE", new Vector2(0, -170), new Vector2(150, 50), "Textures/Buttons/buttonPurple", 20);
        // Ready and exit start disabled while find is usable, so the search is the first step open
        // to the player.
        readyButton.interactable = false;
        exit.interactable = false;

        // The component lives on its own object under the canvas, not on the panel, so it stays
        // active while the panel is hidden and EnablePanel can still be called on it.
        var finder = new GameObject("Multi Finder", parts.Canvas).AddComponent<MultiFinder>(f =>
        {
            f.Panel = panel;
            f.playerName1 = me;
            f.playerName2 = other;
            f.readyButton1 = readyButton;
            f.exitLobbyButton = exit;
            f.partnerReadyMark = ready.gameObject;
        });
        open.onClick.AddListener(finder.EnablePanel);
        find.onClick.AddListener(finder.StartMultiFinder);
        readyButton.onClick.AddListener(finder.SendIamReady);
        exit.onClick.AddListener(finder.ExitLobby);
        close.onClick.AddListener(finder.DisablePanel);
        panel.SetActive(false);
    }
}
