namespace Tidecatcher.Game;

// The craft's part of the run tally: the local craft, registered by the stage flow.
public partial class Mediator
{
    public RenewPlayer? renewPlayer;

    public RenewPlayer? GetPlayer() => renewPlayer;

    public void SetPlayer(RenewPlayer? player) => renewPlayer = player;

    partial void ResetCraftMoveTime()
    {
        if (renewPlayer is not null && renewPlayer.IsAlive) renewPlayer.moveTime = 0f;
    }
}
