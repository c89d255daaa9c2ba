using Qel.Engine;
using Qel.Engine.UI;

namespace Qel.Game;

/// <summary>One row of a lobby list (a room, a player or a chat line); a tap reports the row's object id.</summary>
public sealed class TableRow : Component
{
    public string title = "";
    /// <summary>The room id or player id the row stands for.</summary>
    public string objectId = "";
    /// <summary>Room and chat rows' text; a player row's name text.</summary>
    public Text? text;
    public Text? levelText;
    public event Action<string>? OnSelected;

    /// <summary>Bound to the row's button.</summary>
    public void Selected() => OnSelected?.Invoke(objectId);
}
