using Qel.Engine;

namespace Qel.Game.OnlineScriptsDef.levels;

/// <summary>What every level manager offers the tickers and the prize: the level is lost, or a win is asked for.</summary>
public interface ILevelManager
{
    bool lose { get; }
    bool win { get; set; }
}

public static class LevelManagers
{
    public const string MainCamera = "Main Camera";

    /// <summary>The level manager on "Main Camera", or none.</summary>
    public static ILevelManager? On(GameObject? camera) => camera == null || camera.IsDestroyed ? null : camera.GetComponent<ILevelManager>();

    /// <summary>An absent manager reads as not lost.</summary>
    public static bool Lost(GameObject? camera) => On(camera)?.lose ?? false;
}

/// <summary>A two-player level that a device goes on hosting when the host leaves.</summary>
public interface IHostedLevel
{
    /// <summary>The partner left: its part of the HUD goes.</summary>
    void PartnerLeft();

    /// <summary>This device hosts from now on: the level's wave state from the score it shows, then the host's routines.</summary>
    void HostFromHere();
}

/// <summary>A score ticker that takes experience: the level's and the boss level's.</summary>
public interface IExpTicker
{
    float Exp { get; set; }
}

/// <summary>A boss whose immunity its living shields keep up; each shield that returns lowers it.</summary>
public interface ILivingShieldBoss
{
    void ShieldReturned(string? shieldGroup);
}

/// <summary>A boss that ignores a share of every hit: <see cref="Immunity"/> percent of it.</summary>
public interface IImmuneBoss
{
    int Immunity { get; }
}
