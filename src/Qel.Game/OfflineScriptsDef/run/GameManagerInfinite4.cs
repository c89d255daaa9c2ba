namespace Qel.Game;

/// <summary>The run manager of galaxy 4 ("Level4_Infinite"): single asteroids, mirrored at random, in the base cycle.</summary>
public class GameManagerInfinite4 : GameManagerInfinite
{
    protected override GalaxyRow Rules => GalaxyTable.Galaxy4;

    public override System.Collections.IEnumerator restart() => ReloadGalaxy();

    public override void PlayRecapMusic() => PlayGalaxyRecapMusic();
}
