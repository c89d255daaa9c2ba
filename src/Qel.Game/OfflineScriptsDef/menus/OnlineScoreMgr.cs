using Qel.Engine;

namespace Qel.Game;

/// <summary>
/// The ranked-list manager of the galaxy selection. For now it holds the number of open galaxies that the
/// story pages read; the ranked lists come with the menus.
/// </summary>
public class OnlineScoreMgr : Component
{
    /// <summary>Galaxies open in the selection, also the last page of the ranked-list browser.</summary>
    public int MaxRankedListIndex = 1;
}
