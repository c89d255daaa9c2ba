using Qel.Engine.Hosting;

namespace Qel.Game.Tests.Isolation;

public sealed class GameStaticStateTests
{
    [Fact]
    public void The_game_keeps_no_mutable_static_state()
    {
        // Class-level fields of the game live in the current world (PerWorld), never in plain statics.
        Assert.Empty(StaticStateAudit.MutableStatics(typeof(ZidivurIvuvoZevivizu).Assembly));
        // The campaign's tables are shared by every game in the process, so they hold no state either.
        Assert.Empty(StaticStateAudit.MutableStatics(typeof(Qel.CampaignData.ItemCatalogue).Assembly));
    }
}
