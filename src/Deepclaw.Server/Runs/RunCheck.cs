namespace Deepclaw.Server.Runs;

/// <summary>
/// What replaying a bank's recording found, before the player's stored state is looked at: the run's seed
/// number, levels, game and real time and the coins the replay paid; or why the run cannot pay at all (an
/// unreadable recording, another simulation version, a seed the server did not make, a replay that went
/// another way than recorded, with the frame). The bytes are kept with the bank's ledger row.
/// </summary>
public sealed record RunCheck(byte[] Bytes, long SeedNumber, int HeightLevel, int SmashLevel, double GameTime, double RealTime, int Coins, string? Refusal)
{
    public static RunCheck Refused(byte[] bytes, string refusal, long seedNumber = 0) => new(bytes, seedNumber, 0, 0, 0, 0, 0, refusal);
}
