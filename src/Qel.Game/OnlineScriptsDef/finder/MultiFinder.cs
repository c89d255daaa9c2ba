/*
 * Runs the client side of pairing two players, from the request to our server through to the
 * direct ready datagram. StartMultiFinder binds the UDP socket and only then asks for a lobby;
 * from there SlowUpdate polls the server on a timer, and the replies fill in or clear the partner.
 * Update reads the socket each frame and SendIamReady writes to it, both depending on the partner
 * endpoint that TakePartner stored. Socket, partner and lobby flag sit in state shared per world,
 * so the static properties and the component see the same values. Leaving goes through ExitLobby,
 * whose local cleanup waits for the server's confirmation.
 */
using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Qel.Engine;
using Qel.Engine.Net;
using Qel.Engine.UI;
using Qel.Game.Requests;
using Qel.Net.GameServer;

namespace Qel.Game;

/// <summary>
/// The finder: our server pairs two signed-in players and tells each the other's name and address; the two then
/// mark each other ready with a datagram. The socket is non-blocking and read in the frame; it takes datagrams
/// only from the partner's address and port, and names travel as UTF-8.
/// </summary>
public sealed class MultiFinder : Component
{
    public const string PortSetting = "finderPort", PartnerPortSetting = "finderPartnerPort";
    public const int DefaultPort = 5000;
    public const string address = "0.0.0.0";
    public const int maxPacketSize = 64;
    private const int ReceivesPerFrame = 10;

    private sealed class Shared
    {
        public bool isInALobby;
        public string myLobbyID = "";
        public string otherPlayerPublicIP = "";
        public IPEndPoint? myEndPoint;
        public IPEndPoint? otherPlayerEndPoint;
        public Socket? socket;
        public byte[] incData = new byte[maxPacketSize];
        public byte[] outData = Array.Empty<byte>();
        public string partnerName = "";
    }

    private static readonly PerWorld<Shared> shared = new();
    private static Shared S => shared.Value;

    public static bool isInALobby { get => S.isInALobby; set => S.isInALobby = value; }
    public static string myLobbyID => S.myLobbyID;
    public static string otherPlayerPublicIP => S.otherPlayerPublicIP;
    public static IPEndPoint? otherPlayerEndPoint => S.otherPlayerEndPoint;

    public GameObject? Panel;
    public Text? playerName1, playerName2;
    public Button? readyButton1, exitLobbyButton;
    /// <summary>Shown once the partner's ready datagram has come.</summary>
    public GameObject? partnerReadyMark;
    /// <summary>
    /// Index 1 is the partner's flag, set by Update when the partner's name arrives.
    /// </summary>
    public bool[] playersReady = new bool[2];

    /// <summary>The local port, and the partner's: two copies on one machine cross them.</summary>
    public int Port => Setting(PortSetting, DefaultPort);
    /// <summary>
    /// Falls back to the own port, so with neither setting given both are 5000.
    /// </summary>
    public int PartnerPort => Setting(PartnerPortSetting, Port);

    /// <summary>
    /// NumberStyles.None accepts digits only: "-1", " 80" or an empty setting fails to parse, and 0
    /// or 70000 is out of range; each gives the fallback.
    /// </summary>
    private int Setting(string key, int fallback) =>
        int.TryParse(gameObject.World.Config.Get(key, ""), NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 65536 ? p : fallback;

    private static string AccountName => Prefs.GetString(LobbyMgr.NameKey);
    private GameHttp Http => GameHttp.Of(gameObject.World);

    /// <summary>
    /// Clears the partner left in the shared state, then starts the poll: first after 4 s, then
    /// every 6 s. SlowUpdate does nothing until isInALobby is set.
    /// </summary>
    protected override void Awake()
    {
        isInALobby = false;
        S.otherPlayerPublicIP = "";
        S.otherPlayerEndPoint = null;
        S.partnerName = "";
        playersReady = new bool[2];
        InvokeRepeating(nameof(SlowUpdate), 4f, 6f);
    }

    /// <summary>
    /// The socket lives in the shared state, not in this component, so it must be released here or
    /// the port would stay bound.
    /// </summary>
    protected override void OnDestroy() => CloseSocket();

    public void EnablePanel() => Panel?.SetActive(true);
    public void DisablePanel() => Panel?.SetActive(false);

    /// <summary>
    /// The two requests run as separate coroutines, so neither waits for the other. The reply to
    /// the first is ignored; the second drives OnCheckPartner.
    /// </summary>
    public void SlowUpdate()
    {
        if (!isInALobby) return;
        StartCoroutine(Ask(r => Http.UpdateLobbyTime(r.name, r.password, r.version), null));
        StartCoroutine(Ask(r => Http.CheckPartner(r.name, r.password, r.version), OnCheckPartner));
    }

    public void StartMultiFinder()
    {
        if (playerName1 != null) playerName1.text = PeerText.Show(AccountName);
        if (isInALobby) return;
        // Set before the search starts: a second call then only refreshes the name, and SlowUpdate
        // begins polling.
        isInALobby = true;
        StartFinder();
    }

    private void StartFinder()
    {
        // An earlier socket would still hold the port and make Bind fail.
        CloseSocket();
        try
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { Blocking = false };
            S.myEndPoint = new IPEndPoint(IPAddress.Parse(address), Port);
            socket.Bind(S.myEndPoint);
            // Stored only once bound, so Update and SendIamReady never see a half-prepared socket.
            S.socket = socket;
        }
        catch (SocketException e)
        {
            gameObject.World.Log.Warning($"finder: port {Port} cannot be bound: {e.SocketErrorCode}");
            HandleConnectionError();
            return;
        }
        S.incData = new byte[maxPacketSize];
        S.outData = new byte[maxPacketSize];
        StartCoroutine(Ask(r => Http.FindLobby(r.name, r.password, r.version), OnFindLobby));
    }

    /// <summary>
    /// Builds the request with the account's current credentials, waits for it and hands it to the
    /// callback. The request is disposed as soon as the callback returns, so the callback must read
    /// the reply at once and not keep it.
    /// </summary>
    private IEnumerator Ask(Func<(string name, string password, string version), GameRequest> make, Action<GameRequest>? done)
    {
        using var request = make((AccountName, InfinitePassword.Get(), Application.Version));
        yield return request;
        done?.Invoke(request);
    }

    /// <summary>
    /// A found lobby is read as id, address, name, keyword. For "7 ip Ann Lee" plus the keyword
    /// there are 5 words, nameEnd is 4 and words 2 to 3 give "Ann Lee". When the keyword is not the
    /// last word, only the third word is taken as the name. A created lobby has no partner yet;
    /// OnCheckPartner supplies one later.
    /// </summary>
    private void OnFindLobby(GameRequest r)
    {
        var reply = r.Text;
        if (r.Error != null || reply.Contains(Replies.Error, StringComparison.Ordinal))
        {
            HandleConnectionError();
            return;
        }
        if (reply.Contains(FinderWire.LobbyFound, StringComparison.Ordinal))
        {
            var words = reply.Trim().Split(' ');
            // A name may hold spaces: it runs from the third word up to the keyword.
            var nameEnd = words[^1] == FinderWire.LobbyFound ? words.Length - 1 : Math.Min(words.Length, 3);
            // The length test comes first, because the slice would throw on fewer than three
            // words.
            if (words.Length < 3 || !TakePartner(string.Join(' ', words[2..Math.Max(3, nameEnd)]), words[1]))
            {
                HandleConnectionError();
                return;
            }
            S.myLobbyID = words[0];
            LobbySuccess();
        }
        else if (reply.Contains(FinderWire.LobbyCreated, StringComparison.Ordinal)) LobbySuccess();
        else ResetMultiFinder();
    }

    /// <summary>The partner's name and address as the server gave them; an address that does not read is no partner.</summary>
    private bool TakePartner(string name, string ip)
    {
        if (!IPAddress.TryParse(ip, out var parsed)) return false;
        S.partnerName = name;
        S.otherPlayerPublicIP = ip;
        // An endpoint already set is kept while polls repeat; a new address takes effect only
        // after the old endpoint has been cleared to null.
        S.otherPlayerEndPoint ??= new IPEndPoint(parsed, PartnerPort);
        if (playerName2 != null) playerName2.text = PeerText.Show(name);
        return true;
    }

    private void LobbySuccess()
    {
        gameObject.World.Log.Info("LOBBY SUCCESS");
        Invoke(nameof(EnableExitLobbyButton), 2f);
    }

    public void EnableExitLobbyButton()
    {
        if (exitLobbyButton != null) exitLobbyButton.interactable = true;
    }

    public void EnableReady1Button()
    {
        if (readyButton1 != null) readyButton1.interactable = true;
    }

    /// <summary>
    /// Runs on each poll. "Ann Lee ip" gives the name "Ann Lee"; an empty reply splits into one
    /// empty word and so counts as no partner.
    /// </summary>
    private void OnCheckPartner(GameRequest r)
    {
        if (r.Error != null)
        {
            if (readyButton1 != null) readyButton1.interactable = false;
            HandleConnectionError();
            return;
        }
        var words = r.Text.Trim().Split(' ');
        // The address is the last word; a name may hold spaces.
        if (words.Length >= 2 && TakePartner(string.Join(' ', words[..^1]), words[^1]))
        {
            // IsInvoking keeps a later poll from queueing a second call while one is pending.
            if (readyButton1 != null && !readyButton1.interactable && !IsInvoking(nameof(EnableReady1Button))) Invoke(nameof(EnableReady1Button), 2f);
            return;
        }
        if (playerName2 != null) playerName2.text = "...";
        S.partnerName = "";
        S.otherPlayerPublicIP = "";
        // With no endpoint, SendIamReady sends nothing and Update drops what arrives; it also lets
        // TakePartner store the next partner's address.
        S.otherPlayerEndPoint = null;
        if (readyButton1 != null) readyButton1.interactable = false;
    }

    /// <summary>The own name to the partner, when the partner is known.</summary>
    public void SendIamReady()
    {
        if (S.otherPlayerEndPoint is not { } partner || S.socket is not { } socket) return;
        var bytes = Encoding.UTF8.GetBytes(AccountName);
        // The receiver's buffer holds 64 bytes, counted after encoding: a name of 40 two-byte
        // characters is 80 bytes and is not sent.
        if (bytes.Length > maxPacketSize) return;
        S.outData = bytes;
        try { socket.SendTo(bytes, partner); }
        catch (SocketException e) { gameObject.World.Log.Warning("finder: ready not sent: " + e.SocketErrorCode); }
    }

    /// <summary>
    /// Handles at most ten datagrams a frame, rejected ones included, so a burst cannot hold up the
    /// frame; the rest wait in the socket.
    /// </summary>
    protected override void Update()
    {
        for (var i = 0; i < ReceivesPerFrame; i++)
        {
            if (S.socket is not { } socket || socket.Available == 0) return;
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int n;
            try { n = socket.ReceiveFrom(S.incData, ref from); }
            catch (SocketException) { return; }
            gameObject.World.Log.Info("SENDER: " + from);
            if (!from.Equals(S.otherPlayerEndPoint) || n > maxPacketSize || S.partnerName.Length == 0) continue;
            string text;
            // The strict decoder throws on malformed bytes instead of replacing them, and such a
            // datagram is skipped.
            try { text = new UTF8Encoding(false, true).GetString(S.incData, 0, n); }
            catch (DecoderFallbackException) { continue; }
            if (text == S.partnerName)
            {
                playersReady[1] = true;
                partnerReadyMark?.SetActive(true);
            }
        }
    }

    public void ExitLobby() => StartCoroutine(Ask(r => Http.ExitLobby(r.name, r.password, r.version), OnExitLobby));

    private void OnExitLobby(GameRequest r)
    {
        if (r.Error != null)
        {
            HandleConnectionError();
            return;
        }
        // Without the confirmation nothing changes locally, and the player stays in the lobby.
        if (!r.Text.Contains(FinderWire.Exited, StringComparison.Ordinal)) return;
        ResetMultiFinder();
        // A delayed enable still pending would otherwise switch its button back on after the exit.
        CancelInvoke(nameof(EnableReady1Button));
        CancelInvoke(nameof(EnableExitLobbyButton));
        if (readyButton1 != null) readyButton1.interactable = false;
        if (exitLobbyButton != null) exitLobbyButton.interactable = false;
        DisablePanel();
    }

    /// <summary>
    /// Clearing isInALobby stops the polling and lets StartMultiFinder search again.
    /// </summary>
    public void ResetMultiFinder()
    {
        isInALobby = false;
        S.otherPlayerEndPoint = null;
        gameObject.World.Log.Error("CLOSE LOBBY");
        CloseSocket();
    }

    public void HandleConnectionError()
    {
        gameObject.World.Log.Error("CONNECTION ERROR");
        CloseSocket();
        DisablePanel();
    }

    private static void CloseSocket()
    {
        S.socket?.Dispose();
        // Null is what Update and SendIamReady test for, so they must not find the disposed
        // socket; calling this with none open does nothing.
        S.socket = null;
    }
}
