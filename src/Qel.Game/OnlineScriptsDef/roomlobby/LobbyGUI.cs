using System.Numerics;
using Qel.Engine;
using Qel.Engine.Animation;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>
/// The lobby panel's widgets: the room, player and chat lists built from row templates, the create-room and
/// message-a-player popups, and the two views (the room list, the current room). Every peer text is shown escaped.
/// </summary>
public sealed class LobbyGUI : Component
{
    public Transform? roomList, playerList, chatList;
    public GameObject? roomRowTemplate, playerRowTemplate, chatRowTemplate;
    public GameObject? createRoomPopup, messagePlayerPopup;
    public InputField? newRoomText, playerIdText, messageText, inputFieldChat;
    public Text? roomName;
    public GameObject? leftBody, rightBody, createRoom, leaveRoom, closePanel;

    public int player2Level;
    public int currentMessageRowCount;
    public int MAX_MESSAGE_ROW_COUNT = 3;
    /// <summary>The create-room popup's answer: ok, name.</summary>
    public Action<bool, string>? onCreateGame;
    /// <summary>The message popup's answer: ok, player id, message.</summary>
    public Action<bool, string, string>? onMessagePlayer;
    private string messageTarget = "";

    // ---- views ----

    public void EnableLobbiesPanel() => ShowView(roomListView: true);
    public void EnableChatRoomPanel() => ShowView(roomListView: false);

    private void ShowView(bool roomListView)
    {
        rightBody?.SetActive(!roomListView);
        leftBody?.SetActive(roomListView);
        createRoom?.SetActive(roomListView);
        leaveRoom?.SetActive(!roomListView);
        closePanel?.SetActive(roomListView);
    }

    // ---- lists ----

    public void ClearRoomList() => Clear(roomList);
    public void ClearPlayerList() => Clear(playerList);

    public void ClearChatList()
    {
        Clear(chatList);
        currentMessageRowCount = 0;
    }

    private static void Clear(Transform? list)
    {
        if (list == null) return;
        for (var i = list.ChildCount - 1; i >= 0; i--)
        {
            // Out of the list at once, so the rows that follow are laid out from the top.
            var row = list.GetChild(i).GameObject;
            row.Transform.SetParent(null);
            GameObject.Destroy(row);
        }
    }

    /// <summary>A room row: its name (a long one a few points smaller), tapped for its id.</summary>
    public TableRow? AddRoom(string roomId, string name, Action<string> onSelected)
    {
        var row = AddRow(roomRowTemplate, roomList, roomId, PeerText.RoomName(name));
        if (row == null) return null;
        row.OnSelected += onSelected;
        if (row.text != null) row.text.fontSize -= RoomNameShrink(name.Length);
        return row;
    }

    /// <summary>
    /// The room list as the lobby sent it, in its order. A room already listed keeps its row (a tap on it across the
    /// rebuild still lands); new rooms get a row, rooms gone lose theirs.
    /// </summary>
    public void SetRooms(IEnumerable<(string Id, string Name)> rooms, Action<string> onSelected)
    {
        if (roomList == null) return;
        var existing = new Dictionary<string, TableRow>(StringComparer.Ordinal);
        var stale = new List<GameObject>();
        for (var i = 0; i < roomList.ChildCount; i++)
        {
            var child = roomList.GetChild(i).GameObject;
            if (child.GetComponent<TableRow>() is { } r && existing.TryAdd(r.objectId, r)) continue;
            stale.Add(child);
        }
        var order = new List<Transform>();
        foreach (var (id, name) in rooms)
        {
            if (existing.Remove(id, out var row))
            {
                var shown = PeerText.RoomName(name);
                if (row.title != shown && row.text != null)
                {
                    row.title = row.text.text = shown;
                    if (roomRowTemplate?.GetComponentInChildren<Text>(true) is { } t) row.text.fontSize = t.fontSize - RoomNameShrink(name.Length);
                }
            }
            else if (AddRoom(id, name, onSelected) is { } made) row = made;
            else continue;
            order.Add(row.transform);
        }
        stale.AddRange(existing.Values.Select(r => r.gameObject));
        foreach (var o in stale)
        {
            o.Transform.SetParent(null);
            GameObject.Destroy(o);
        }
        for (var i = 0; i < order.Count; i++) order[i].SetSiblingIndex(i);
        LayOut(roomList);
    }

    /// <summary>How many points smaller than the template a room name of this length is shown.</summary>
    public static int RoomNameShrink(int length) => length switch
    {
        >= 15 and <= 17 => 3,
        >= 18 and <= 21 => 4,
        _ => 0,
    };

    /// <summary>A player row: name, "L." level, the level's colour, and the kick button only when it may be used.</summary>
    public TableRow? AddPlayer(string playerId, string name, int level, bool kickable, Action<string> onKick)
    {
        var row = AddRow(playerRowTemplate, playerList, playerId, PeerText.Show(name));
        if (row == null) return null;
        if (row.levelText != null) row.levelText.text = "L." + level;
        if (LevelColour(level) is { } c && row.GetComponent<Image>() is { } bg) bg.color = c;
        if (row.transform.ChildCount > 1)
        {
            var kick = row.transform.GetChild(1).GameObject;
            if (kickable) kick.GetComponent<Button>()?.onClick.AddListener(() => onKick(playerId));
            else GameObject.Destroy(kick);
        }
        return row;
    }

    /// <summary>The row colour of a level; none keeps the template's.</summary>
    public static Color? LevelColour(int level)
    {
        (int r, int g, int b)? c = level switch
        {
            >= 2 and <= 4 => (106, 106, 106),
            >= 5 and <= 6 => (14, 114, 0),
            >= 7 and <= 9 => (0, 85, 166),
            >= 10 and <= 14 => (109, 0, 183),
            >= 15 and <= 256 => (126, 63, 0),
            _ => null,
        };
        return c is { } v ? new Color(v.r / 255f, v.g / 255f, v.b / 255f, 1f) : null;
    }

    /// <summary>A chat line; at most three are kept, the oldest goes first. The line is shown escaped.</summary>
    public void AddChatLine(string line)
    {
        if (chatList != null && currentMessageRowCount >= MAX_MESSAGE_ROW_COUNT && chatList.ChildCount > 0)
        {
            var oldest = chatList.GetChild(0).GameObject;
            oldest.Transform.SetParent(null);
            GameObject.Destroy(oldest);
            currentMessageRowCount--;
        }
        if (AddRow(chatRowTemplate, chatList, "", PeerText.Show(line)) != null) currentMessageRowCount++;
        LayOut(chatList);
    }

    private TableRow? AddRow(GameObject? template, Transform? list, string id, string shown)
    {
        if (template == null || list == null) return null;
        var made = GameObject.Instantiate(template, list);
        made.SetActive(true);
        var row = made.GetComponent<TableRow>() ?? made.AddComponent<TableRow>();
        row.objectId = id;
        row.title = shown;
        if (row.text != null) row.text.text = shown;
        made.GetComponent<Button>()?.onClick.AddListener(row.Selected);
        LayOut(list);
        return row;
    }

    /// <summary>Rows stack downwards from the list's top, each its template's height apart.</summary>
    private static void LayOut(Transform? list)
    {
        if (list == null) return;
        var y = list.SizeDelta.Y / 2;
        for (var i = 0; i < list.ChildCount; i++)
        {
            var row = list.GetChild(i);
            var h = row.SizeDelta.Y;
            row.AnchoredPosition = new Vector2(0, y - h / 2 - 4);
            y -= h + 6;
        }
    }

    public void SetRoomName(string name)
    {
        if (roomName == null) return;
        var shown = PeerText.RoomName(name);
        roomName.text = name.Length > 12 ? "Room: <size=11>" + shown + "</size>" : " Room: <size=14>" + shown + "</size>";
    }

    public void ResetRoomName()
    {
        if (roomName != null) roomName.text = "";
    }

    // ---- popups ----

    public void ShowNewGamePopup()
    {
        createRoomPopup?.SetActive(true);
        if (newRoomText != null) newRoomText.text = "";
    }

    public void HideNewGamePopup() => createRoomPopup?.SetActive(false);

    public void HandleCreateGameOK() => onCreateGame?.Invoke(true, newRoomText?.text ?? "");

    public void HandleCreateGameCancel()
    {
        if (createRoomPopup is { } popup && popup.Transform.ChildCount > 0) popup.Transform.GetChild(0).GameObject.GetComponent<Animator>()?.SetTrigger("PopDown");
        StartCoroutine(PopDownGameCancel());
        onCreateGame?.Invoke(false, "");
    }

    private System.Collections.IEnumerator PopDownGameCancel()
    {
        yield return new WaitForSeconds(0.24f);
        HideNewGamePopup();
    }

    public void OnPlayerSelected(string playerId)
    {
        gameObject.World.Log.Info("OnPlayerSelected: " + playerId);
        messageTarget = playerId;
        messagePlayerPopup?.SetActive(true);
        if (playerIdText != null) playerIdText.text = playerId;
        if (messageText != null) messageText.text = "";
    }

    public void HandleMessagePlayerOK()
    {
        if (string.IsNullOrEmpty(playerIdText?.text))
        {
            gameObject.World.Log.Warning("Player id is empty.");
            return;
        }
        messagePlayerPopup?.SetActive(false);
        onMessagePlayer?.Invoke(true, messageTarget, messageText?.text ?? "");
    }

    public void HandleMessagePlayerCancel()
    {
        messagePlayerPopup?.SetActive(false);
        onMessagePlayer?.Invoke(false, "", "");
    }
}
